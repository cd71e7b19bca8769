using System.Runtime.InteropServices;

namespace Sidestep.Platform.Physics;

/// <summary>A trigger contact between the colliders in two slots, valid for the generations it records.</summary>
internal struct Contact
{
    public int A;
    public int B;
    public int GenerationA;
    public int GenerationB;
    public int Stamp;
}

/// <summary>
/// The trigger contacts of the previous pass, by slot pair. A pass marks every pair it finds with
/// its stamp (a new pair is an entry); pairs left unmarked are swept out (an exit when both
/// colliders are still the ones that made the contact, silently otherwise). Storage is reused.
/// </summary>
internal sealed class ContactSet
{
    private readonly Dictionary<long, int> _index = new();
    private Contact[] _items = new Contact[64];
    private int _count;

    public int Count => _count;

    public ReadOnlySpan<Contact> Items => _items.AsSpan(0, _count);

    /// <summary>Records that the pair touches in the pass <paramref name="stamp"/>; true when it did not touch before.</summary>
    public bool Mark(int a, int generationA, int b, int generationB, int stamp)
    {
        if (a > b)
        {
            (a, b) = (b, a);
            (generationA, generationB) = (generationB, generationA);
        }

        var key = ((long)a << 32) | (uint)b;
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, key, out var exists);
        if (exists)
        {
            ref var c = ref _items[index];
            c.Stamp = stamp;
            if (c.GenerationA == generationA && c.GenerationB == generationB)
            {
                return false;
            }

            // The slots were reused by other colliders: the old contact ends silently, this one is new.
            c.GenerationA = generationA;
            c.GenerationB = generationB;
            return true;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        index = _count;
        _items[_count++] = new Contact { A = a, B = b, GenerationA = generationA, GenerationB = generationB, Stamp = stamp };
        return true;
    }

    /// <summary>Removes every contact not marked in pass <paramref name="stamp"/>, reporting each to <paramref name="sweeper"/>.</summary>
    public void Sweep<TSweeper>(int stamp, ref TSweeper sweeper)
        where TSweeper : struct, IContactSweeper
    {
        var i = 0;
        while (i < _count)
        {
            ref var c = ref _items[i];
            if (c.Stamp == stamp)
            {
                i++;
                continue;
            }

            sweeper.Left(c);
            _index.Remove(((long)c.A << 32) | (uint)c.B);
            var last = _count - 1;
            if (i != last)
            {
                _items[i] = _items[last];
                ref var moved = ref _items[i];
                _index[((long)moved.A << 32) | (uint)moved.B] = i;
            }

            _count = last;
        }
    }

    public void Clear()
    {
        _index.Clear();
        _count = 0;
    }
}

internal interface IContactSweeper
{
    void Left(in Contact contact);
}
