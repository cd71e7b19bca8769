/*
 * Builds a fixed 3D scene and a canvas in a given engine, for tests to draw and operate. Build is
 * the way in: it runs BuildWorld, then BuildUi, and returns an object whose properties point at
 * the parts a test may want to change or check. Place makes one shape and Element makes one
 * rectangle on the canvas, and both attach their components through Add. Where a component should
 * go live only with its values set, its object is switched off first and on again afterwards.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.Ui;

namespace Sidestep.Window.Tests;

/// <summary>
/// A small seaside scene built in code: a camera, the sun, a beach with hills, a row of coloured
/// shapes (a red box in the middle), a see-through ball, a dissolving block, and a canvas with a
/// light panel holding a dark label, a button, a slider, icons and a joystick.
/// </summary>
public sealed class FixtureScene
{
    /// <summary>
    /// The camera looks at this same point, so the red box stands in the middle of the view.
    /// </summary>
    public static readonly Vector3 RedBoxPosition = new(0, 1.2f, 0);

    /// <summary>
    /// Private, so that an instance comes only from Build, which fills in the properties below
    /// before handing it out.
    /// </summary>
    private FixtureScene(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>
    /// The null! here and below only quiets the compiler: BuildWorld or BuildUi assigns these
    /// properties before Build returns.
    /// </summary>
    public Camera Camera { get; private set; } = null!;

    public GameObject RedBox { get; private set; } = null!;

    public Material DissolveMaterial { get; private set; } = null!;

    public GameObject DissolveBlock { get; private set; } = null!;

    public UiText Label { get; private set; } = null!;

    public UiImage Panel { get; private set; } = null!;

    public UiButton Button { get; private set; } = null!;

    public UiSlider Slider { get; private set; } = null!;

    public UiPressControl Jump { get; private set; } = null!;

    /// <summary>
    /// Goes up by one through the listener that BuildUi adds to the button's onClick; the public
    /// setter lets a test set the count back.
    /// </summary>
    public int ButtonTaps { get; set; }

    /// <summary>
    /// Adds to whatever the engine already holds and does not step it, so the caller decides when
    /// frames run. A second call on one engine would create all the objects again.
    /// </summary>
    public static FixtureScene Build(Engine engine)
    {
        var scene = new FixtureScene(engine);
        scene.BuildWorld();
        scene.BuildUi();
        return scene;
    }

    /// <summary>
    /// Runs set only after AddComponent has returned, so the component does not have these values
    /// while it is being attached. Callers for which that matters switch the object off around the
    /// call.
    /// </summary>
    private static T Add<T>(GameObject go, Action<T>? set = null)
        where T : Component, new()
    {
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Makes a new material per call, so changing one shape's material leaves the others alone,
    /// even where names repeat as with the trunks. Alpha defaults to 1, which is opaque.
    /// </summary>
    private static Material Mat(string name, float r, float g, float b, float gloss = 0.25f, float a = 1f) =>
        new(name) { color = new Color(r, g, b, a), gloss = gloss };

    private void BuildWorld()
    {
        var cam = Engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 5.5f, 13f);
        // The position has to be set first, because the direction to a point depends on it. From
        // 5.5 up and 13 back the view drops 4.3 over 13, about 18 degrees downward.
        cam.Transform.LookAt(new Vector3(0, 1.2f, 0));
        Camera = Add<Camera>(cam, c => c.fieldOfView = 55f);

        var sun = Engine.CreateObject("Sun");
        // The sun is given no position, so the vector serves as the direction of its light: down,
        // and towards negative x and z.
        sun.Transform.LookAt(Vector3.Normalize(new Vector3(-0.5f, -1f, -0.6f)));
        Add<Light>(sun, l => l.intensity = 1.05f);

        var ground = Engine.CreateObject("Ground");
        // Off until the fields and the hills are filled in, so the terrain does not go live as a
        // flat default ground.
        ground.SetActive(false);
        Add<Terrain>(ground, t =>
        {
            t.extent = 120f;
            t.resolution = 96;
            t.baseHeight = 0.3f;
            t.waterLevel = 0f;
            t.grassHeight = 1.4f;
            t.hills.Add(new Vector4(-22, -30, 18, 5));
            t.hills.Add(new Vector4(25, -38, 22, 7));
            t.hills.Add(new Vector4(-40, 5, 14, 3));
            // The last number is the hill's height, and a negative one makes a hollow: 1.2 down
            // from the base height of 0.3 goes below the water level of 0.
            t.hills.Add(new Vector4(12, 20, 12, -1.2f));
        });
        ground.SetActive(true);

        var red = Mat("Red", 0.92f, 0.12f, 0.1f, 0.35f);
        // Sizes are full extents around the centre, so the underside is at 1.2 - 0.9 = 0.3, level
        // with the ground's base height. The sphere (1.1 - 0.8) and the cylinder (1.3 - 1) rest
        // there too; a new size needs a new y.
        RedBox = Place("Red Box", Shape.Box, RedBoxPosition, new Vector3(1.8f), red);
        RedBox.Transform.Rotate(new Vector3(0, 30, 0));
        Place("Sphere", Shape.Sphere, new Vector3(-3.2f, 1.1f, 0.5f), new Vector3(1.6f), Mat("Blue", 0.15f, 0.45f, 0.95f, 0.8f));
        Place("Cylinder", Shape.Cylinder, new Vector3(3.3f, 1.3f, 0.2f), new Vector3(1.2f, 2f, 1.2f), Mat("Yellow", 1f, 0.82f, 0.15f, 0.3f));
        Place("Capsule", Shape.Capsule, new Vector3(-6f, 1.4f, -1.5f), new Vector3(1f, 2.2f, 1f), Mat("Green", 0.25f, 0.78f, 0.4f, 0.5f));
        Place("Cone", Shape.Cone, new Vector3(6.2f, 1.2f, -1.5f), new Vector3(1.6f, 1.8f, 1.6f), Mat("Orange", 1f, 0.5f, 0.12f, 0.2f));
        var torus = Place("Torus", Shape.Torus, new Vector3(-1.8f, 0.55f, 3.6f), new Vector3(1.6f, 0.45f, 1.6f), Mat("Pink", 1f, 0.45f, 0.7f, 0.6f));
        torus.Transform.Rotate(new Vector3(20, 0, 0));
        var wedge = Place("Wedge", Shape.Wedge, new Vector3(2f, 0.75f, 3.8f), new Vector3(1.6f, 0.9f, 1.6f), Mat("Purple", 0.6f, 0.35f, 0.9f, 0.3f));
        wedge.Transform.Rotate(new Vector3(0, -35, 0));
        // Lies 0.02 above the base height, because a flat plane at exactly 0.3 would coincide with
        // the ground and flicker against it.
        Place("Mat", Shape.Plane, new Vector3(0, 0.32f, 6.5f), new Vector3(3f, 1f, 1.6f), Mat("Towel", 0.95f, 0.95f, 0.98f, 0.05f));
        Place("Glass Ball", Shape.Sphere, new Vector3(4.6f, 1f, 3.2f), new Vector3(1.3f), Mat("Glass", 0.6f, 0.9f, 1f, 0.9f, a: 0.45f));

        var music = Engine.CreateObject("Music");
        // playOnAwake takes effect when the object wakes, so the clip, loop and volume must be in
        // place before it is switched on.
        music.SetActive(false);
        Add<Sidestep.Platform.Audio.AudioSource>(music, a =>
        {
            a.clip = "music_menu";
            a.loop = true;
            a.playOnAwake = true;
            a.volume = 0.6f;
        });
        music.SetActive(true);

        // Kept in a property so that a test can change the material while the block uses it;
        // nothing here starts the dissolving.
        DissolveMaterial = Mat("Dissolve", 0.95f, 0.95f, 0.9f, 0.2f);
        DissolveBlock = Place("Dissolve Block", Shape.Box, new Vector3(-8.5f, 1.5f, 1.5f), new Vector3(2.2f), DissolveMaterial);

        // Palm-like posts along the beach.
        for (var i = 0; i < 6; i++)
        {
            // Gives x from -18 to 19.5 in steps of 7.5, at z -9 behind the other shapes.
            var x = -18f + (i * 7.5f);
            Place($"Trunk {i}", Shape.Cylinder, new Vector3(x, 2.5f, -9f), new Vector3(0.5f, 4.5f, 0.5f), Mat("Trunk", 0.55f, 0.38f, 0.22f, 0.1f));
            // The crown's underside (5.1 - 0.65 = 4.45) is below the trunk's top (2.5 + 2.25 =
            // 4.75), so no gap shows between them.
            Place($"Crown {i}", Shape.Sphere, new Vector3(x, 5.1f, -9f), new Vector3(2.6f, 1.3f, 2.6f), Mat("Leaves", 0.2f, 0.62f, 0.28f, 0.25f));
        }
    }

    /// <summary>
    /// The size goes to the renderer and not to the transform's scale; callers turn the returned
    /// object themselves.
    /// </summary>
    private GameObject Place(string name, Shape shape, Vector3 position, Vector3 size, Material material)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = position;
        Add<ShapeRenderer>(go, r =>
        {
            r.shape = shape;
            r.size = size;
            r.material = material;
        });
        return go;
    }

    private void BuildUi()
    {
        var root = Engine.CreateObject("Canvas");
        Add<Canvas>(root);

        var panel = Element(root, "Panel", new Vector2(24, 24), new Vector2(420, 250));
        Panel = Add<UiImage>(panel, i =>
        {
            i.color = new Color(0.99f, 0.97f, 0.92f);
            i.color2 = new Color(0.95f, 0.9f, 0.8f);
            i.cornerRadius = 22;
            i.outlineColor = new Color(1f, 1f, 1f);
            i.outlineWidth = 3;
        });

        // Positions count from the parent's top left corner: (24, 18) inside a panel at (24, 24)
        // is (48, 42) on the canvas.
        var label = Element(panel, "Label", new Vector2(24, 18), new Vector2(372, 56));
        Label = Add<UiText>(label, t =>
        {
            t.text = "Sunny Beach";
            t.fontSize = 40;
            t.bold = true;
            t.alignment = TextAlign.Left;
            t.color = new Color(0.12f, 0.16f, 0.25f);
        });

        var body = Element(panel, "Body", new Vector2(24, 72), new Vector2(372, 60));
        Add<UiText>(body, t =>
        {
            t.text = "Read the <link=\"policy\">privacy policy</link> and tap the button to start.";
            t.fontSize = 22;
            t.alignment = TextAlign.TopLeft;
            t.color = new Color(0.3f, 0.33f, 0.4f);
        });

        var button = Element(panel, "Button", new Vector2(24, 150), new Vector2(200, 70));
        button.SetActive(false);
        Add<UiImage>(button, i =>
        {
            i.color = new Color(1f, 0.62f, 0.2f);
            i.color2 = new Color(0.95f, 0.42f, 0.12f);
            i.cornerRadius = 35;
        });
        Button = Add<UiButton>(button, b => b.key = "Enter");
        Button.onClick.AddListener(() => ButtonTaps++);
        button.SetActive(true);
        var buttonText = Element(button, "Text", Vector2.Zero, Vector2.Zero);
        // Replaces the zero position and size given to Element, so the text fills the button.
        // Element has already added the UiRect, hence the !.
        buttonText.GetComponent<UiRect>()!.Stretch();
        Add<UiText>(buttonText, t =>
        {
            t.text = "Play";
            t.fontSize = 32;
            t.bold = true;
            t.color = Color.White;
        });

        var icon = Element(panel, "Star", new Vector2(250, 154), new Vector2(62, 62));
        Add<UiImage>(icon, i =>
        {
            i.shape = UiShape.Icon;
            i.icon = "star";
            i.color = new Color(1f, 0.78f, 0.1f);
        });
        var gear = Element(panel, "Gear", new Vector2(330, 154), new Vector2(62, 62));
        Add<UiImage>(gear, i =>
        {
            i.shape = UiShape.Icon;
            i.icon = "gear";
            i.color = new Color(0.35f, 0.42f, 0.55f);
        });

        var slider = Element(root, "Slider", new Vector2(880, 40), new Vector2(360, 44));
        // Sets the starting value without raising the slider's change event.
        Slider = Add<UiSlider>(slider, s => s.SetValueWithoutNotify(0.65f));

        var iconRow = new[] { "crab", "play", "pause", "close", "arrow", "home", "restart", "check", "sound", "music" };
        for (var i = 0; i < iconRow.Length; i++)
        {
            // Two rows of five with a step of 74, which leaves 10 between plates. For i = 7,
            // "check", that is column 2, row 1: (1028, 184).
            var plate = Element(root, "Plate " + iconRow[i], new Vector2(880 + ((i % 5) * 74), 110 + ((i / 5) * 74)), new Vector2(64, 64));
            Add<UiImage>(plate, im =>
            {
                im.shape = UiShape.Circle;
                im.color = new Color(0.1f, 0.35f, 0.55f, 0.85f);
            });
            var glyph = Element(plate, "Icon", new Vector2(8, 8), new Vector2(48, 48));
            // The lambda captures the loop variable, which works because Add runs it at once,
            // before i moves on.
            Add<UiImage>(glyph, im =>
            {
                im.shape = UiShape.Icon;
                im.icon = iconRow[i];
                im.color = Color.White;
            });
        }

        var stick = Element(root, "Joystick", new Vector2(60, 470), new Vector2(200, 200));
        stick.SetActive(false);
        Add<UiJoystick>(stick, j => j.radius = 60);
        stick.SetActive(true);

        var jump = Element(root, "Jump", new Vector2(1100, 540), new Vector2(120, 120));
        jump.SetActive(false);
        Add<UiImage>(jump, i =>
        {
            i.shape = UiShape.Circle;
            i.color = new Color(0.2f, 0.75f, 0.95f, 0.9f);
            i.outlineColor = Color.White;
            i.outlineWidth = 4;
        });
        Jump = Add<UiPressControl>(jump, p => p.key = "Space");
        jump.SetActive(true);
        // An inset of 25 on both sides of 70 fills the 120 of the button, so the arrow is centred.
        var jumpIcon = Element(jump, "Icon", new Vector2(25, 25), new Vector2(70, 70));
        Add<UiImage>(jumpIcon, i =>
        {
            i.shape = UiShape.Icon;
            i.icon = "arrow_up";
            i.color = Color.White;
        });
    }

    /// <summary>
    /// Anchors and pivot at zero tie the element to its parent's top left corner, with y growing
    /// downward.
    /// </summary>
    private GameObject Element(GameObject parent, string name, Vector2 topLeft, Vector2 size)
    {
        var go = Engine.CreateObject(name, parent);
        Add<UiRect>(go, r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.Zero;
            r.pivot = Vector2.Zero;
            r.position = topLeft;
            r.size = size;
        });
        return go;
    }
}
