using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sidestep.Window.Rendering;

/// <summary>What the shader gets for one drawn shape (112 bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    /// <summary>The shape-to-world matrix; written as it is, the shader reads it as the column-vector matrix.</summary>
    public Matrix4x4 Model;
    public Vector4 Color;

    /// <summary>Gloss, cut-off, kind, unused.</summary>
    public Vector4 Params;
    public Vector4 Emission;

    public static readonly int Size = Marshal.SizeOf<InstanceData>();
}

/// <summary>
/// One unit mesh and the instances of it gathered this frame, drawn with one instanced call. The
/// per-instance buffer lives in the mesh's vertex array and grows as needed; no per-frame allocation.
/// </summary>
internal sealed class InstanceBatch : IDisposable
{
    private InstanceData[] _instances = new InstanceData[16];

    /// <summary>Each instance's distance, the order that sorts them, and the array they are sorted into (made once, grown as needed).</summary>
    private float[] _distances = [];
    private int[] _order = [];
    private InstanceData[] _spare = [];
    private bool _sorted = true;
    private uint _vbo;
    private int _capacity;

    /// <summary>Which of the batches drawing this mesh its vertex array now takes the instance data from.</summary>
    private VertexArrayUse _arrayUse = new();

    public InstanceBatch(Mesh mesh, bool ownsMesh = true)
    {
        Mesh = mesh;
        OwnsMesh = ownsMesh;
    }

    public Mesh Mesh { get; private set; }

    public bool OwnsMesh { get; }

    public int Count { get; private set; }

    /// <summary>
    /// A second batch of the same mesh, with instances and an instance buffer of its own (for shapes
    /// drawn with another build of the shader); it shares the mesh's vertex array, which is pointed at
    /// the instance buffer of whichever of the two draws.
    /// </summary>
    public InstanceBatch Twin() => new(Mesh, ownsMesh: false) { _arrayUse = _arrayUse };

    public ref InstanceData Add()
    {
        if (Count == _instances.Length)
        {
            Array.Resize(ref _instances, _instances.Length * 2);
        }

        return ref _instances[Count++];
    }

    /// <summary>
    /// Adds an instance with its distance from the eye (any measure that grows with it), for
    /// <see cref="SortNearFirst"/>; a batch's instances of a frame are all added with one or all without.
    /// </summary>
    public ref InstanceData Add(float distance)
    {
        ref var added = ref Add();
        if (_distances.Length < _instances.Length)
        {
            Array.Resize(ref _distances, _instances.Length);
        }

        _distances[Count - 1] = distance;
        _sorted = _sorted && (Count == 1 || _distances[Count - 2] <= distance);
        return ref added;
    }

    /// <summary>
    /// Puts the instances added with a distance in order, nearest first, so that what is hidden behind
    /// a nearer one fails the depth test before it is shaded. Only the order of drawing changes.
    /// </summary>
    public void SortNearFirst()
    {
        if (_sorted || Count < 2)
        {
            return;
        }

        if (_order.Length < Count)
        {
            _order = new int[_instances.Length];
            _spare = new InstanceData[_instances.Length];
        }

        for (var i = 0; i < Count; i++)
        {
            _order[i] = i;
        }

        Array.Sort(_distances, _order, 0, Count);
        if (_spare.Length < _instances.Length)
        {
            _spare = new InstanceData[_instances.Length];
        }

        for (var i = 0; i < Count; i++)
        {
            _spare[i] = _instances[_order[i]];
        }

        (_instances, _spare) = (_spare, _instances);
        _sorted = true;
    }

    public void Clear()
    {
        Count = 0;
        _sorted = true;
    }

    public ref InstanceData this[int index] => ref _instances[index];

    /// <summary>Replaces the mesh (the ground after its heights changed); the instance buffer is attached anew.</summary>
    public void ReplaceMesh(Mesh mesh)
    {
        ReleaseBuffer();
        if (OwnsMesh)
        {
            Raylib.UnloadMesh(Mesh);
        }

        Mesh = mesh;
        _arrayUse = new VertexArrayUse();
    }

    /// <summary>Draws instances [first, first + count) with the shader already bound.</summary>
    public unsafe int Draw(int first, int count)
    {
        if (count <= 0 || Mesh.VaoId == 0)
        {
            return 0;
        }

        EnsureBuffer(count);
        fixed (InstanceData* data = &_instances[first])
        {
            Rlgl.UpdateVertexBuffer(_vbo, data, count * InstanceData.Size, 0);
        }

        Rlgl.EnableVertexArray(Mesh.VaoId);
        Rlgl.DrawVertexArrayElementsInstanced(0, Mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        return 1;
    }

    public int DrawAll() => Draw(0, Count);

    /// <summary>
    /// Draws part of the mesh's indices, [<paramref name="indexStart"/>, + <paramref name="indexCount"/>),
    /// for the first instance, with the shader already bound. For a batch whose one instance does not
    /// change once drawn (a ground tile): its data goes to the buffer at the first draw only.
    /// </summary>
    public unsafe int DrawPart(int indexStart, int indexCount)
    {
        if (indexCount <= 0 || Count == 0 || Mesh.VaoId == 0)
        {
            return 0;
        }

        if (_vbo == 0)
        {
            EnsureBuffer(1);
            fixed (InstanceData* data = &_instances[0])
            {
                Rlgl.UpdateVertexBuffer(_vbo, data, InstanceData.Size, 0);
            }
        }
        else if (!ReferenceEquals(_arrayUse.Batch, this))
        {
            PointAttributes();
        }

        Rlgl.EnableVertexArray(Mesh.VaoId);
        Rlgl.DrawVertexArrayElementsInstanced(indexStart, indexCount, null, 1);
        Rlgl.DisableVertexArray();
        return 1;
    }

    public void Dispose()
    {
        ReleaseBuffer();
        if (OwnsMesh && Mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(Mesh);
        }

        Mesh = default;
    }

    private unsafe void EnsureBuffer(int count)
    {
        if (_vbo != 0 && count <= _capacity)
        {
            if (!ReferenceEquals(_arrayUse.Batch, this))
            {
                PointAttributes();
            }

            return;
        }

        ReleaseBuffer();
        _capacity = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)count));
        Rlgl.EnableVertexArray(Mesh.VaoId);
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * InstanceData.Size, true);
        Rlgl.DisableVertexArray();
        PointAttributes();
    }

    /// <summary>Points the mesh's vertex array's instance attributes at this batch's instance buffer.</summary>
    private void PointAttributes()
    {
        _arrayUse.Batch = this;
        Rlgl.EnableVertexArray(Mesh.VaoId);
        Rlgl.EnableVertexBuffer(_vbo);
        var stride = InstanceData.Size;
        for (var i = 0; i < 7; i++)
        {
            var location = (uint)(ShadingShader.InstanceAttribute + i);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, stride, i * 16);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }

        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private void ReleaseBuffer()
    {
        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = 0;
            _capacity = 0;
            if (ReferenceEquals(_arrayUse.Batch, this))
            {
                _arrayUse.Batch = null;
            }
        }
    }

    private sealed class VertexArrayUse
    {
        public InstanceBatch? Batch;
    }
}
