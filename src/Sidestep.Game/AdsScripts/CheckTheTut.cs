using Sidestep.Platform.Core;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// Holds the free-use flag: while <see cref="istut"/> is true the next car entry or character
/// switch needs no rewarded ad. Every time its object is enabled the next use becomes free again.
/// </summary>
public sealed class CheckTheTut : Behaviour
{
    /// <summary>The one instance of the level, set at creation. Lives for the run.</summary>
    public static CheckTheTut? instance;

    /// <summary>True while the next car entry or character switch is free.</summary>
    public bool istut;

    protected override void OnCreate() => instance = this;

    protected override void OnEnable() => istut = true;
}
