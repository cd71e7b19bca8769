namespace Sidestep.Platform.SceneData;

/// <summary>
/// Marks an authored list (or array) field that the game code indexes: a scene file that gives it
/// fewer than <see cref="Count"/> items (or leaves it shorter than that) is refused at load with
/// "list has N items, at least Count are needed".
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class MinItemsAttribute : Attribute
{
    public MinItemsAttribute(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Count = count;
    }

    public int Count { get; }
}
