using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// Makes the overlays' UI objects in code: each a scene object with a rectangle, plus the image,
/// text or button it shows. Positions are in canvas units of the parent's rectangle, y down.
/// </summary>
internal static class OverlayBuilder
{
    /// <summary>An object anchored at a point of its parent (fractions, 0,0 top-left) with the same pivot, offset by <paramref name="offset"/>.</summary>
    public static GameObject Anchored(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = anchor;
        rect.position = offset;
        rect.size = size;
        return go;
    }

    /// <summary>An object whose top-left corner is at (<paramref name="x"/>, <paramref name="y"/>) of its parent.</summary>
    public static GameObject At(GameObject parent, string name, float x, float y, float width, float height) =>
        Anchored(parent, name, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    /// <summary>An object centred on its parent, moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public static GameObject Centred(GameObject parent, string name, float dx, float dy, float width, float height) =>
        Anchored(parent, name, new Vector2(0.5f, 0.5f), new Vector2(dx, dy), new Vector2(width, height));

    /// <summary>An object that covers its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0f)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.Stretch();
        rect.size = new Vector2(-2 * inset, -2 * inset);
        return go;
    }

    public static UiImage Panel(GameObject go, Color top, Color? bottom = null, float radius = 0f)
    {
        var image = go.AddComponent<UiImage>();
        image.color = top;
        image.color2 = bottom;
        image.cornerRadius = radius;
        return image;
    }

    public static UiImage Outline(UiImage image, Color color, float width)
    {
        image.outlineColor = color;
        image.outlineWidth = width;
        return image;
    }

    public static UiImage Circle(GameObject go, Color color, Color? bottom = null)
    {
        var image = go.AddComponent<UiImage>();
        image.shape = UiShape.Circle;
        image.color = color;
        image.color2 = bottom;
        return image;
    }

    public static UiImage Icon(GameObject go, string icon, Color color)
    {
        var image = go.AddComponent<UiImage>();
        image.shape = UiShape.Icon;
        image.icon = icon;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    public static UiText Text(GameObject go, string text, float fontSize, Color color, TextAlign alignment = TextAlign.Center, bool bold = false)
    {
        var t = go.AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }

    /// <summary>
    /// A button with a rounded gradient plate and a centred label. The key (when given) is set
    /// before the button is created, which happens when its object is first shown.
    /// </summary>
    public static UiButton Button(GameObject go, string label, float fontSize, Color top, Color bottom, Color ink, Action onClick, string key = "", float radius = ButtonRadiusDefault)
    {
        Panel(go, top, bottom, radius);
        var button = go.AddComponent<UiButton>();
        button.key = key;
        button.pressedColor = new Color(0.86f, 0.88f, 0.92f);
        button.disabledColor = new Color(0.75f, 0.77f, 0.8f, 0.7f);
        button.onClick.AddListener(onClick);
        var labelObject = Fill(go, "Label");
        Text(labelObject, label, fontSize, ink, TextAlign.Center, bold: true);
        return button;
    }

    /// <summary>The small "Ad" badge shown on every ad.</summary>
    public static GameObject AdBadge(GameObject parent, float x, float y, float width, float height, float fontSize)
    {
        var badge = At(parent, "AdBadge", x, y, width, height);
        Panel(badge, OverlayStyle.Badge, null, height / 2f);
        Text(Fill(badge, "Text"), "Ad", fontSize, OverlayStyle.BadgeInk, TextAlign.Center, bold: true);
        return badge;
    }

    /// <summary>A sample app icon: a rounded gradient square with a star in it.</summary>
    public static GameObject AppIcon(GameObject parent, float x, float y, float size)
    {
        var icon = At(parent, "AppIcon", x, y, size, size);
        Panel(icon, OverlayStyle.IconTop, OverlayStyle.IconBottom, size * 0.24f);
        Icon(Fill(icon, "Star", size * 0.22f), "star", Color.White);
        return icon;
    }

    /// <summary>A row of <paramref name="count"/> small star icons.</summary>
    public static void StarRow(GameObject parent, float x, float y, float size, int count, Color color)
    {
        for (var i = 0; i < count; i++)
        {
            Icon(At(parent, "Star" + i, x + (i * (size + 3)), y, size, size), "star", color);
        }
    }

    private const float ButtonRadiusDefault = OverlayStyle.ButtonRadius;
}
