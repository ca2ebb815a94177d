using Engine;

namespace Quillon;

/// <summary>The UNDO button: takes the attempt's last move back; it cannot be pressed while there is none.</summary>
public sealed class UndoControl : Component
{
    public LevelPlay play = null!;

    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (Live.Is(button)) button.onClick.AddListener(OnClick);
        // At once on a move: the press that follows it is taken before this frame's updates.
        if (Live.Is(play)) play.PositionChanged += ShowState;
        ShowState();
    }

    protected override void Update() => ShowState();

    private void ShowState()
    {
        if (Live.Is(button)) button.interactable = Live.Is(play) && play.CanUndo;
    }

    private void OnClick()
    {
        if (Live.Is(play)) play.Undo();
    }
}
