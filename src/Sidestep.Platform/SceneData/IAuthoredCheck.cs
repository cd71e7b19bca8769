namespace Sidestep.Platform.SceneData;

/// <summary>
/// A component whose authored values must meet rules that <see cref="MinItemsAttribute"/> and
/// <see cref="RequiredAttribute"/> cannot say: two lists of one length, a referenced object with
/// enough children. A scene file calls <see cref="CheckAuthored"/> on each such component once every
/// member and reference is set and before any object of the scene is active, so no callback has run;
/// a problem refuses the scene with the file, the line, the object path and the field.
/// </summary>
public interface IAuthoredCheck
{
    /// <summary>Reports each broken rule to <paramref name="problems"/>; reads the component's own fields only.</summary>
    void CheckAuthored(AuthoredProblems problems);
}
