namespace Sidestep.Platform.SceneData;

/// <summary>
/// Marks an authored field that the scene file must set: a missing field or null is refused at
/// load, and for a list every item must be set too.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class RequiredAttribute : Attribute
{
}
