using Sidestep.Game.Config;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.System;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// A "Rate us" button that always answers the tap: <see cref="Open"/> opens the app's store page,
/// as the menu's does. The in-app review service decides for itself whether its dialog shows and
/// shows it at most once in many days, so a button bound to it would mostly do nothing.
/// </summary>
public sealed class StorePageLink : Behaviour
{
    private ISystemService? _system;

    public void Open() => OpenStorePage(Engine, _system);

    /// <summary>Opens the app's store page (a setting) in the store or browser; the menu's "Rate us" does the same.</summary>
    internal static void OpenStorePage(Engine engine, ISystemService? system)
    {
        if (system is null)
        {
            engine.Log.Error("The store page could not be opened: no system service is registered.");
            return;
        }

        system.OpenUrl(GameSettings.Of(engine).StorePageUrl);
    }

    protected override void OnCreate() => _system = Engine.Services.TryGet<ISystemService>();
}
