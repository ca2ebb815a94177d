using System.Numerics;
using Engine;

namespace Quillon;

/// <summary>
/// Marks the level's spare columns (those that are not one of the three targets and so have no sum
/// pill): a small "SPARE" mark stands under each where a target column has its pill, following the
/// column as the camera shows it on any screen. On the first level that has spare columns
/// (<see cref="tipLevel"/>) the one-line tip shows until the first move.
/// </summary>
public sealed class SpareColumns : Component
{
    public const string MarkText = "SPARE";

    /// <summary>A mark's width as a share of a pill's.</summary>
    public const float MarkShare = 0.8f;

    public LevelPlay play = null!;

    /// <summary>The tip line, shown on <see cref="tipLevel"/> until the first move.</summary>
    public GameObject? tip;

    /// <summary>The level number (1 for the first) on which the tip shows.</summary>
    public int tipLevel = 3;

    public Color markColor = new(43, 36, 80, 220);
    public Color textColor = new(195, 166, 255);

    private readonly List<(Columnbehavior Column, RectTransform Mark)> marks = [];
    private bool tipDone;
    private Canvas? canvas;

    /// <summary>The marks made for the level's spare columns, named after their columns ("Column4Spare").</summary>
    public int Count => marks.Count;

    protected override void Start()
    {
        var board = Live.Is(play) ? play.Board : null;
        if (board is not null)
        {
            var first = play.interaction?.target1;
            var pillRect = first is not null && Live.Is(first) ? BoardView.PillOf(first)?.GetComponent<RectTransform>() : null;
            foreach (var column in board.Columns)
                if (!board.IsTarget(column)) marks.Add((column, MakeMark(column, pillRect)));
        }
        tipDone = marks.Count == 0 || SceneLoadController.LevelIndex + 1 != tipLevel;
        PlaceMarks();
        ShowTip();
    }

    private RectTransform MakeMark(Columnbehavior column, RectTransform? pill)
    {
        var mark = new GameObject(column.Name + "Spare");
        mark.SetParent(GameObject, keepWorldPosition: false);
        var rt = mark.AddComponent<RectTransform>();
        rt.anchor = Vector2.Zero;
        // Smaller than a pill, so that it stands clear of the pills beside it.
        rt.size = (pill?.size ?? new Vector2(168, 96)) * new Vector2(MarkShare, 0.8f);
        rt.position = pill?.position ?? new Vector2(0, 1440);
        var image = mark.AddComponent<Image>();
        image.color = markColor;
        image.shape = ImageShape.Rounded;
        image.cornerRadius = rt.size.Y / 2;
        image.raycastTarget = false;
        var label = new GameObject("Label");
        label.SetParent(mark, keepWorldPosition: false);
        label.AddComponent<RectTransform>().size = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.text = MarkText;
        text.fontSize = 30;
        text.bold = true;
        text.color = textColor;
        return rt;
    }

    protected override void Update()
    {
        PlaceMarks();
        if (!tipDone && Live.Is(play) && (play.Moves > 0 || play.Won)) tipDone = true;
        ShowTip();
    }

    /// <summary>Each mark under its column as the level camera shows the column's foot, in the canvas's reference pixels across.</summary>
    private void PlaceMarks()
    {
        if (marks.Count == 0 || !Live.Is(play) || play.interaction?.thiscam is not { } cam || !Live.Is(cam)) return;
        if (!Live.Is(canvas)) canvas = GetComponent<Canvas>();
        if (canvas is null) return;
        var rect = UILayout.CanvasRect(canvas, Screen.Width, Screen.Height);
        float scale = canvas.ScaleFor(Screen.Width, Screen.Height);
        if (scale <= 0) return;
        foreach (var (column, mark) in marks)
        {
            if (!Live.Is(column) || !Live.Is(mark)) continue;
            var foot = cam.WorldToScreenPoint(column.GameObject.Position);
            mark.position = new Vector2((foot.X - rect.X) / scale, mark.position.Y);
        }
    }

    private void ShowTip()
    {
        if (!Live.Is(tip)) return;
        bool shown = !tipDone;
        if (tip.ActiveSelf != shown) tip.SetActive(shown);
    }
}
