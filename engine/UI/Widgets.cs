using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a user interface. Its rectangle is the reference resolution (portrait 1080 x 1920 by
/// default) scaled uniformly to fit the screen and centred (letterboxed, never stretched).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);

    /// <summary>Canvases draw, and take presses, in ascending order; higher is on top.</summary>
    public int sortOrder;

    public float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / referenceResolution.X, screenHeight / referenceResolution.Y);
}

/// <summary>
/// A widget's rectangle, in reference pixels of its canvas (y down): the rectangle's centre sits at
/// <see cref="anchor"/> (0 to 1 across the parent rectangle) plus <see cref="position"/>. A size of 0
/// or less in an axis means the parent's size plus that amount (-40 insets by 20 on each side).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(100, 100);

    /// <summary>Sets the height, keeping the width.</summary>
    public void SetHeight(float height) => size = new Vector2(size.X, height);
}

/// <summary>A rectangle in screen pixels.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The part that lies inside both; empty (zero size) when they do not meet.</summary>
    public ScreenRect Intersect(ScreenRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float right = MathF.Min(X + Width, o.X + o.Width), bottom = MathF.Min(Y + Height, o.Y + o.Height);
        return new ScreenRect(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A text label. Rich-text colour tags in <see cref="text"/> are rendered as colours.</summary>
public sealed class Text : Component
{
    public string text = "";
    public float fontSize = 48;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.Center;
    public bool bold;
}

/// <summary>
/// How an image is drawn: plain shapes, and marks and icons drawn without image files (a circular
/// arrow, a back arrow, a bulb, a speaker and a crossed-out speaker, a star).
/// </summary>
public enum ImageShape { Rectangle, Rounded, Circle, Tick, Cross, Star, CircularArrow, BackArrow, Bulb, Speaker, SpeakerOff }

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A filled shape; with a fill method it shows only <see cref="fillAmount"/> of itself (progress bars).</summary>
public sealed class Image : Component
{
    public Color color = Color.White;
    public ImageShape shape = ImageShape.Rectangle;
    public float cornerRadius = 24;
    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;

    /// <summary>Whether presses on this image are kept from the world behind it.</summary>
    public bool raycastTarget = true;
}

/// <summary>A list of parameterless handlers that can be added, removed and all removed.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Calls every handler in the order added; a handler that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        if (handlers.Count == 0) return;
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) when (e is not ContentException) { DebugLog.Exception(e); }
        }
    }
}

/// <summary>
/// A pressable widget. Its look comes from an <see cref="Image"/> and a <see cref="Text"/> on it or below it,
/// and from how it stands with the pointer (<see cref="PointerInput.StateOf"/>). The pointer clicks it
/// when a press on it is released over it.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public readonly ClickEvent onClick = new();

    /// <summary>Game time of the last click, so that a click too quick to be seen held still shows the pressed look.</summary>
    public float LastClickTime { get; private set; } = float.NegativeInfinity;

    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        LastClickTime = Clock.Time;
        GameObject.runtime.Sound.Play(SoundCue.Button);
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; a click (a press released over it) flips it.</summary>
public sealed class Toggle : Component
{
    public bool interactable = true;
    public bool isOn { get; set; }

    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        GameObject.runtime.Sound.Play(SoundCue.Button);
        isOn = !isOn;
    }
}
