using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Ui;

/// <summary>A rectangle in canvas units with a top-left origin (x right, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}

/// <summary>
/// The layout of a UI element inside its parent's rectangle (or the canvas): anchors as fractions of
/// the parent (0,0 top-left, 1,1 bottom-right), the pivot as a fraction of the element, the offset of
/// the pivot from the anchor point and the size added to the anchors' span. Every UI element has one.
/// </summary>
public sealed class UiRect : PlatformComponent
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(100, 100);

    private long _stampFrame = -1;
    private int _stampLayout = -1;
    private Rect _rect;

    /// <summary>Anchors to the whole parent rectangle.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        size = Vector2.Zero;
        position = Vector2.Zero;
    }

    /// <summary>The element's rectangle in canvas units for the canvas size of the current layout pass.</summary>
    public Rect CanvasRect(UiSystem ui)
    {
        if (_stampFrame == Engine.Time.FrameCount && _stampLayout == ui.LayoutVersion)
        {
            return _rect;
        }

        var parentRect = ParentRect(ui);
        var aMin = new Vector2(parentRect.X + (parentRect.Width * anchorMin.X), parentRect.Y + (parentRect.Height * anchorMin.Y));
        var aMax = new Vector2(parentRect.X + (parentRect.Width * anchorMax.X), parentRect.Y + (parentRect.Height * anchorMax.Y));
        var w = aMax.X - aMin.X + size.X;
        var h = aMax.Y - aMin.Y + size.Y;
        var pivotPoint = Vector2.Lerp(aMin, aMax, pivot) + position;
        var scale = Transform.LocalScale;
        w *= scale.X;
        h *= scale.Y;
        _rect = new Rect(pivotPoint.X - (w * pivot.X), pivotPoint.Y - (h * pivot.Y), w, h);
        _stampFrame = Engine.Time.FrameCount;
        _stampLayout = ui.LayoutVersion;
        return _rect;
    }

    private Rect ParentRect(UiSystem ui)
    {
        for (var p = GameObject.Parent; p is not null; p = p.Parent)
        {
            var rect = p.GetComponent<UiRect>();
            if (rect is not null)
            {
                return rect.CanvasRect(ui);
            }

            var canvas = p.GetComponent<Canvas>();
            if (canvas is not null)
            {
                return canvas.CanvasRect(ui);
            }
        }

        var own = GameObject.GetComponent<Canvas>();
        return own?.CanvasRect(ui) ?? new Rect(0, 0, ui.ScreenSize.X, ui.ScreenSize.Y);
    }
}
