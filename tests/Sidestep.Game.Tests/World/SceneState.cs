using System.Text;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.World;

/// <summary>
/// What a player could see change in a fixture, written out as text for comparisons: every
/// object's activation and its components' switches (the movers' own positions aside), the texts,
/// the animation controllers, the materials' cut-offs and the controller's shared fields.
/// </summary>
internal static class SceneState
{
    public static string Of(WorldFixture world)
    {
        var text = new StringBuilder();
        text.Append("Enemycount=").Append(OpenWorldController.Enemycount)
            .Append(" playerconv=").Append(world.Can.playerconv?.GameObject.Name ?? "none")
            .AppendLine();
        foreach (var root in world.Scene.Roots)
        {
            Write(root, text);
        }

        return text.ToString();
    }

    private static void Write(GameObject go, StringBuilder text)
    {
        if (go.Name == "timerText")
        {
            // The mission timer runs on its own.
            return;
        }

        text.Append(go.Path).Append(go.ActiveSelf ? " on" : " off");
        if (go.Tag is "Animal" or "Untagged" && go.GetComponent<Sidestep.Platform.Physics.Rigidbody>() is null)
        {
            text.Append(' ').Append(go.Transform.Position);
        }

        foreach (var component in go.Components)
        {
            text.Append(' ').Append(component.GetType().Name).Append(component.Enabled ? "+" : "-");
            switch (component)
            {
                case UiText t:
                    text.Append('"').Append(t.text).Append('"');
                    break;
                case Animator a:
                    text.Append(a.runtimeAnimatorController?.Name);
                    break;
                case ShapeRenderer r:
                    text.Append(r.Material.GetFloat(Material.CutoffParameter));
                    break;
                case DestroyBag b:
                    text.Append(b.isIncreasing).Append(b.currentCutoff);
                    break;
            }
        }

        text.AppendLine();
        for (var i = 0; i < go.ChildCount; i++)
        {
            Write(go.GetChild(i), text);
        }
    }
}
