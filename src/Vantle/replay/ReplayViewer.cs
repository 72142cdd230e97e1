using System.Globalization;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>
/// Watching a game's record in the window: the board is laid out from the record's spec (or its
/// stated start) and every entry goes through the same door a player's tap does, one at a time
/// once the last move has settled, <see cref="Interval"/> seconds apart at 1×. Pause, step (one
/// entry while paused) and 1×/2×/4× (the whole scene's clock, animations included); closing hands
/// the player's own game back as it was. Nothing of a replay is saved or counted.
/// </summary>
public sealed class ReplayViewer : Component
{
    /// <summary>Seconds between one settled move and the next entry at 1×.</summary>
    public const float Interval = 0.6f;

    private static readonly int[] Speeds = [1, 2, 4];
    private static readonly string[] SpeedTexts = ["1\u00d7", "2\u00d7", "4\u00d7"];

    private GameRecord? _record;
    private int _next;
    private float _wait;
    private int _speedIndex;
    private bool _stepOnce;
    private string _movesText = string.Empty;
    private BoardMode _returnMode;
    private DateOnly? _returnDay;

    public readonly ReactiveProperty<bool> isOpen = new(false);
    public readonly ReactiveProperty<bool> isPaused = new(false);

    public HexMatch? Board { get; set; }

    /// <summary>The viewer's bar (shown while a replay is open).</summary>
    public SceneObject? Bar { get; set; }

    public Label? ProgressText { get; set; }

    public Button? PauseButton { get; set; }

    public Button? StepButton { get; set; }

    public Button? SpeedButton { get; set; }

    public Button? CloseButton { get; set; }

    /// <summary>Entries played so far.</summary>
    public int Played => _next;

    /// <summary>Every entry of the record has been played.</summary>
    public bool IsAtEnd => _record is { } r && _next >= r.Entries.Count;

    public int Speed => Speeds[_speedIndex];

    private HexMatch? TheBoard => Board ?? HexMatch.Instance;

    /// <summary>A replay that plays on counts down to its next entry frame by frame: the loop must not rest.</summary>
    protected internal override bool IsMoving => isOpen.Value && _record is not null && !IsAtEnd && (!isPaused.Value || _stepOnce);

    protected internal override void Start()
    {
        Bar?.SetActive(isOpen.Value);
        isOpen.Subscribe(this, static (open, v) => v.Bar?.SetActive(open)).AddTo(Disposables);
        isPaused.Subscribe(this, static (paused, v) =>
        {
            if (v.PauseButton is { } pause)
            {
                pause.Icon = paused ? Icons.PlayArrow : Icons.Pause;
                pause.Text = paused ? "Play" : "Pause";
            }

            if (v.StepButton is { } step)
            {
                step.Interactable = paused;
            }
        }).AddTo(Disposables);
        PauseButton?.OnClick.Subscribe(this, static (_, v) => v.TogglePause()).AddTo(Disposables);
        StepButton?.OnClick.Subscribe(this, static (_, v) => v.Step()).AddTo(Disposables);
        SpeedButton?.OnClick.Subscribe(this, static (_, v) => v.NextSpeed()).AddTo(Disposables);
        CloseButton?.OnClick.Subscribe(this, static (_, v) => v.Close()).AddTo(Disposables);
    }

    /// <summary>Reads a record file and opens it; false (one log line says why) when it cannot be used.</summary>
    public bool OpenFile(string path)
    {
        var record = ReadRecord(path, out var problem);
        if (record is null)
        {
            EngineServices.Log.Error("replay " + path + " not opened: " + problem);
            EngineServices.Notices.Show("This game's record cannot be played.");
            return false;
        }

        return Open(record);
    }

    /// <summary>Starts watching <paramref name="record"/> from its first entry, at 1×, playing.</summary>
    public bool Open(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (TheBoard is not { } board || record.Spec.Problem() is not null)
        {
            return false;
        }

        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.CloseActive });
        if (!isOpen.Value)
        {
            (_returnMode, _returnDay) = board.IsExhibition ? (BoardMode.Classic, null) : (board.Mode, board.DailyDate);
        }

        _record = record;
        _next = 0;
        _wait = Interval;
        _speedIndex = 0;
        ApplySpeed();
        board.Play(BoardMode.Replay, spec: record.Spec);
        if (record.Start is { } start)
        {
            board.ResumeFrom(start);
        }

        isPaused.Value = false;
        isOpen.Value = true;
        ShowProgress();
        return true;
    }

    /// <summary>Reads (without harm from any file) a record; null with the reason when it cannot be used.</summary>
    public static GameRecord? ReadRecord(string path, out string? problem)
    {
        byte[]? bytes;
        try
        {
            var status = RegularFile.TryReadSmall(path, GameRecord.MaxFileBytes, out bytes);
            problem = status switch
            {
                SmallFileStatus.Read => null,
                SmallFileStatus.NotRegular => "it is not a regular file",
                SmallFileStatus.TooLarge => "the file is larger than " + GameRecord.MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes",
                _ => "no such file",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        if (problem is not null || bytes is null)
        {
            return null;
        }

        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
            return null;
        }

        var record = GameRecord.Parse(text, out problem);
        if (record is not null && record.Spec.Problem() is { } specProblem)
        {
            problem = specProblem;
            return null;
        }

        return record;
    }

    public void TogglePause() => isPaused.Value = !isPaused.Value;

    /// <summary>While paused: the next entry, at once.</summary>
    public void Step()
    {
        if (isPaused.Value && !IsAtEnd)
        {
            _stepOnce = true;
        }
    }

    public void NextSpeed()
    {
        _speedIndex = (_speedIndex + 1) % Speeds.Length;
        ApplySpeed();
    }

    /// <summary>Ends the replay: the scene's clock back to 1× and the game it interrupted back as it was.</summary>
    public void Close()
    {
        if (!isOpen.Value)
        {
            return;
        }

        isOpen.Value = false;
        _record = null;
        Scene.TimeScale = 1f;
        TheBoard?.Play(_returnMode, _returnDay);
    }

    protected internal override void Update()
    {
        if (!isOpen.Value || _record is not { } record || TheBoard is not { } board)
        {
            return;
        }

        if (board.Mode != BoardMode.Replay)
        {
            // The board went on to something else (the daily board, a demo): the replay is over.
            isOpen.Value = false;
            _record = null;
            Scene.TimeScale = 1f;
            return;
        }

        // An entry waits until the board takes taps (no move playing, no popup open over it).
        if (_next >= record.Entries.Count || !board.AcceptsTaps)
        {
            return;
        }

        if (!_stepOnce)
        {
            if (isPaused.Value)
            {
                return;
            }

            _wait -= Scene.DeltaTime;
            if (_wait > 0)
            {
                return;
            }
        }

        _stepOnce = false;
        _wait = Interval;
        PlayEntry(board, record.Entries[_next++]);
        ShowProgress();
    }

    private void PlayEntry(HexMatch board, RecordEntry entry)
    {
        switch (entry.Kind)
        {
            case RecordEntryKind.Tap:
                if (entry.Cell >= 0 && entry.Cell < board.allCells.Count)
                {
                    board.CellSelected(board.allCells[entry.Cell]);
                }

                break;
            case RecordEntryKind.Undo:
                board.UndoLastMove();
                break;
            default:
                board.minSelectedTiles.Value = entry.MinChain;
                board.pointSize.Value = entry.LogBase;
                break;
        }
    }

    private void ApplySpeed()
    {
        Scene.TimeScale = isOpen.Value || _record is not null ? Speeds[_speedIndex] : 1f;
        if (SpeedButton is not null)
        {
            SpeedButton.Text = SpeedTexts[_speedIndex];
        }
    }

    private void ShowProgress()
    {
        if (ProgressText is null || _record is not { } record)
        {
            return;
        }

        var text = (IsAtEnd ? "End of the game \u00b7 " : "Move ") + Math.Min(_next, record.Entries.Count).ToString(CultureInfo.InvariantCulture)
                   + " of " + record.Entries.Count.ToString(CultureInfo.InvariantCulture);
        if (!string.Equals(text, _movesText, StringComparison.Ordinal))
        {
            _movesText = text;
            ProgressText.Text = text;
        }
    }
}
