using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.SceneData.Beta;

/// <summary>Shares its simple name with <see cref="Alpha.Twin"/>.</summary>
public sealed class Twin : Behaviour
{
}
