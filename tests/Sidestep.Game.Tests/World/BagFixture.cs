/*
 * Builds a bag in a given scene and fills in the objects it refers to, so that a test can work
 * with it without loading a level. Add creates everything in the scene passed in and returns the
 * bag component, through which the test reaches the rest.
 */
using System.Numerics;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Rendering;

namespace Sidestep.Game.Tests.World;

/// <summary>The bag as a level holds it: its volume and material, the second crab, its UI, camera and panel, and two creatures inside.</summary>
internal static class BagFixture
{
    public static DestroyBag Add(Scene scene, Vector3 position, bool renderer = true)
    {
        var bag = WorldFixture.Trigger<DestroyBag>(scene, "Bag", position);
        if (renderer)
        {
            // The material comes with the renderer, so passing false gives a bag that has neither.
            bag.GameObject.AddComponent<ShapeRenderer>().material = new Material("BagCloth");
        }

        bag.Playercrab = WorldFixture.Hidden(scene, "Playercrab");
        bag.Playercrab.AddComponent<Animator>().runtimeAnimatorController = Sidestep.Game.Animation.CreatureControllers.CrabCut;
        bag.Sides = scene.CreateObject("BagSides");
        bag.Canvas = WorldFixture.Hidden(scene, "BagCanvas");
        bag.camera = WorldFixture.Hidden(scene, "BagCamera");
        bag.camera.AddComponent<Camera>();
        bag.panel = WorldFixture.Hidden(scene, "BagPanel");
        for (var i = 0; i < 2; i++)
        {
            var creature = scene.CreateObject("Released" + i);
            creature.Transform.Position = position + new Vector3(i, 0f, 3f);
            // Both movers start switched off. The creatures stand 3 m from the bag along Z and 1 m
            // apart along X.
            creature.AddComponent<NavAgent>().Enabled = false;
            creature.AddComponent<RandomAreaWander>().Enabled = false;
            bag.crab.Add(creature);
        }

        return bag;
    }
}
