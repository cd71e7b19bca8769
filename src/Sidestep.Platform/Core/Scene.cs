namespace Sidestep.Platform.Core;

/// <summary>A loaded scene: a named set of root objects. The persistent scene holds the objects that survive loads.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>The scene's index in the build order; -1 for the persistent scene.</summary>
    public int BuildIndex { get; }

    /// <summary>False while the scene is being built: its objects are not active in the hierarchy until then.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    internal List<GameObject> RootList => _roots;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> or as a root.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent is null)
        {
            _roots.Add(go);
        }
        else
        {
            if (parent.Scene != this)
            {
                throw new ArgumentException("The parent belongs to another scene.", nameof(parent));
            }

            go.InitParent(parent);
        }

        go.RefreshActivation();
        return go;
    }

    /// <summary>The object at a path of names from one of this scene's roots, inactive ones included.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.IsDestroyed || root.Name != rootName)
            {
                continue;
            }

            var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
