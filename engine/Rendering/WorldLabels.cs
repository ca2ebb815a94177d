namespace Engine;

/// <summary>Text drawn on the camera-facing side of its object (a cube's number, a sign).</summary>
public sealed class WorldText : Component
{
    public string text = "";
    public Color color = Color.Black;

    /// <summary>Height of the glyphs in world units.</summary>
    public float size = 0.5f;
}

public enum MarkerShape { Hand, Arrow, Dot }

/// <summary>A flat marker drawn at its object's screen position, facing the viewer (a pointing hand, say).</summary>
public sealed class WorldMarker : Component
{
    public MarkerShape shape = MarkerShape.Hand;
    public Color color = Color.White;

    /// <summary>Size on screen as a share of the screen height.</summary>
    public float size = 0.08f;

    /// <summary>Whether the renderer animates it gently (a bob toward where it points).</summary>
    public bool animate = true;
}
