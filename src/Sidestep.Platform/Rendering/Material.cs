using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Rendering;

/// <summary>
/// How a surface looks: a base colour, a glossiness, an emission, and float parameters that the
/// host's shader reads by name. "_Cutoff" is the alpha cut-off: the higher it is, the less of the
/// surface is drawn (0 draws all of it, 1 none), so raising it step by step dissolves the surface.
/// Materials are defined once in a scene file and shared by name; <see cref="Clone"/> makes an
/// object's own copy.
/// </summary>
public sealed class Material
{
    public const string CutoffParameter = "_Cutoff";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name) => Name = name;

    public string Name { get; }

    public Color color = Color.White;

    /// <summary>0 matte to 1 shiny.</summary>
    public float gloss = 0.2f;

    public Color emission = Color.Clear;

    /// <summary>True when the surface lets light through (alpha below 1); drawn after opaque ones.</summary>
    public bool IsTransparent => color.A < 0.999f;

    /// <summary>Changes whenever a value changes, for the host's caches.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public float GetFloat(string name, float defaultValue = 0f) => _floats.TryGetValue(name, out var v) ? v : defaultValue;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetColor(Color c)
    {
        color = c;
        Version++;
    }

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)") { color = color, gloss = gloss, emission = emission };
        foreach (var (k, v) in _floats)
        {
            m._floats[k] = v;
        }

        return m;
    }
}
