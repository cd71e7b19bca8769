using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.SceneData.Alpha;

/// <summary>Shares its simple name with <see cref="Beta.Twin"/>, to test ambiguous type names.</summary>
public sealed class Twin : Behaviour
{
}
