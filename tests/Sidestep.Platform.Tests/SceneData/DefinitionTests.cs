/*
 * Checks how a definition, a reusable object tree in a scene file, becomes separate objects each
 * time it is placed. The tests load the same Palms scene and read its objects by path. It places
 * Palm unchanged, as Palm B and Palm C with different changes, and as Palm D through TallPalm,
 * which itself builds on Palm. The unchanged Palm is the baseline that shows whether a change
 * leaked from one placement to another.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using static Sidestep.Platform.Tests.SceneData.SceneTestKit;

namespace Sidestep.Platform.Tests.SceneData;

public class DefinitionTests
{
    /// <summary>
    /// The placement without a name takes the definition's, so it is found at World/Palm. An
    /// override without a path applies to the placed root, one with a path to the child it names.
    /// </summary>
    private const string Palms = """
        {
          "materials": {
            "Bark": { "color": "#8B5A2B" },
            "Leaf": { "color": "#3CB043" },
            "DarkLeaf": { "color": "#1E5A22" }
          },
          "definitions": {
            "Palm": {
              "components": [
                { "type": "ShapeRenderer", "shape": "Cylinder", "material": "Bark", "size": [0.4, 4, 0.4] },
                { "type": "Probe", "target": "./Leaves", "numbers": [1, 2], "title": "palm" }
              ],
              "children": [
                { "name": "Leaves", "position": [0, 4, 0], "components": [ { "type": "ShapeRenderer", "shape": "Sphere", "material": "Leaf" } ] },
                { "name": "Coconut", "tag": "Fire", "position": [0.3, 3.6, 0] }
              ]
            },
            "TallPalm": { "use": "Palm", "scale": [1, 2, 1], "overrides": [ { "type": "Probe", "fields": { "title": "tall" } } ] }
          },
          "objects": [
            {
              "name": "World",
              "children": [
                { "use": "Palm" },
                {
                  "use": "Palm", "name": "Palm B", "position": [5, 0, 0], "scale": 2,
                  "overrides": [
                    { "path": "Leaves", "type": "ShapeRenderer", "fields": { "material": "DarkLeaf" } },
                    { "type": "Probe", "fields": { "title": "b", "numbers": [9] } }
                  ]
                },
                {
                  "use": "Palm", "name": "Palm C", "position": [-5, 0, 2], "rotation": [0, 45, 0], "active": false, "tag": "Tree",
                  "overrides": [ { "path": "Coconut", "active": false, "tag": "Untagged" } ],
                  "children": [ { "name": "Crab", "tag": "Animal" } ]
                },
                { "use": "TallPalm", "name": "Palm D" }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void DefinitionPlacedThreeTimesKeepsEachPlacementsOverrides()
    {
        var engine = Start(("Palms", Palms));
        var a = Find(engine, "World/Palm");
        var b = Find(engine, "World/Palm B");
        var c = Find(engine, "World/Palm C");

        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 0, 0), b.Transform.LocalPosition);
        // The single number 2 in the file scales all three axes.
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
        Assert.Equal(45f, c.Transform.LocalEulerAngles.Y, 3);

        Assert.Equal("Leaf", a.Find("Leaves")!.GetComponent<ShapeRenderer>()!.material!.Name);
        Assert.Equal("DarkLeaf", b.Find("Leaves")!.GetComponent<ShapeRenderer>()!.material!.Name);
        // Palm C comes after Palm B in the file and still has Leaf, so B's override left the
        // definition unchanged.
        Assert.Equal("Leaf", c.Find("Leaves")!.GetComponent<ShapeRenderer>()!.material!.Name);
        Assert.Equal(new Vector3(0.4f, 4, 0.4f), b.GetComponent<ShapeRenderer>()!.size);

        Assert.Equal("palm", a.GetComponent<Probe>()!.title);
        Assert.Equal("b", b.GetComponent<Probe>()!.title);
        // An override replaces a list and doesn't add to it: [1, 2] becomes [9], not [1, 2, 9].
        Assert.Equal([9], b.GetComponent<Probe>()!.numbers);

        Assert.True(a.ActiveSelf);
        Assert.False(c.ActiveSelf);
        Assert.Equal("Tree", c.Tag);
        Assert.False(c.Find("Coconut")!.ActiveSelf);
        // The definition tags Coconut as Fire, so Untagged has to be written as an override to
        // clear it.
        Assert.Equal(GameObject.Untagged, c.Find("Coconut")!.Tag);
        Assert.Equal("Fire", a.Find("Coconut")!.Tag);
        Assert.Equal("Animal", c.Find("Crab")!.Tag);
        // Children added by the placement follow those of the definition.
        Assert.Equal(["Leaves", "Coconut", "Crab"], c.Children.Select(ch => ch.Name));
    }

    [Fact]
    public void EachPlacementHasItsOwnObjectsListsAndRelativeReferences()
    {
        var engine = Start(("Palms", Palms));
        var a = Find(engine, "World/Palm").GetComponent<Probe>()!;
        var c = Find(engine, "World/Palm C").GetComponent<Probe>()!;

        // The path ./Leaves starts at the object holding the Probe, so the same text gives a
        // different object in each placement.
        Assert.Same(Find(engine, "World/Palm/Leaves"), a.target);
        Assert.Same(Find(engine, "World/Palm C/Leaves"), c.target);

        // If both palms held one list, this 3 would show up in the other's numbers.
        a.numbers.Add(3);
        Assert.Equal([1, 2], c.numbers);

        // Renderers share the scene's named material.
        Assert.Same(
            Find(engine, "World/Palm").GetComponent<ShapeRenderer>()!.material,
            Find(engine, "World/Palm C").GetComponent<ShapeRenderer>()!.material);
    }

    [Fact]
    public void DefinitionCanBuildOnAnotherDefinition()
    {
        var engine = Start(("Palms", Palms));
        var d = Find(engine, "World/Palm D");
        Assert.Equal(new Vector3(1, 2, 1), d.Transform.LocalScale);
        Assert.Equal("tall", d.GetComponent<Probe>()!.title);
        // Leaves and the reference to it come from Palm through TallPalm, and still resolve inside
        // Palm D.
        Assert.Same(d.Find("Leaves"), d.GetComponent<Probe>()!.target);
    }
}
