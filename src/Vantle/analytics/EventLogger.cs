using System.Globalization;
using _Sources.Scripts.Log;
using R3;
using Vantle.Core;
using Vantle.Engine;

/// <summary>
/// Turns what happens on the board into analytics events: game start, game over and the device's
/// two records (highest number reached, longest chain merged), which it keeps in the preferences.
/// One parameter dictionary serves every event; the hub's sinks consume it before LogEvent returns.
/// </summary>
public sealed class EventLogger : Component
{
    private long _maxReachedNumber;
    private int _maxChainLength;
    private readonly Dictionary<string, object> _actionParameters = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(OnNewGame).AddTo(Disposables);
        MessageBroker.Default.Subscribe<HexMatch.GameResult>(OnGameOver).AddTo(Disposables);
    }

    protected internal override void Start()
    {
        _maxReachedNumber = ReadMaxReached();
        _maxChainLength = EngineServices.Prefs.GetInt(Constants.PrefMaxChainLength, 0);

        var board = HexMatch.Instance;
        if (board is null)
        {
            EngineServices.Log.Error("event logger: no board in the scene, records are not tracked");
            return;
        }

        board.move.Skip(1).Subscribe(OnUserAction).AddTo(Disposables);
    }

    private void OnNewGame(HexMatch.GameStart startData)
    {
        _actionParameters.Clear();
        _actionParameters.Add("session", SessionHelper.Session);
        BrimbleLogger.LogEvent(LogConstants.GameStart, _actionParameters);
    }

    private void OnGameOver(HexMatch.GameResult gameResult)
    {
        _actionParameters.Clear();
        _actionParameters.Add("session", SessionHelper.Session);
        _actionParameters.Add("session_count", gameResult.NumberOfSession);
        _actionParameters.Add("game_score", gameResult.Score);
        _actionParameters.Add("game_time", gameResult.GameTime);
        BrimbleLogger.LogEvent(LogConstants.GameOver, _actionParameters);
    }

    private void OnUserAction(HexMatch.MoveData? move)
    {
        if (move is null)
        {
            return;
        }

        var changed = false;

        if (move.Next > _maxReachedNumber)
        {
            _maxReachedNumber = move.Next;
            EngineServices.Prefs.SetString(Constants.PrefMaxReached, _maxReachedNumber.ToString(CultureInfo.InvariantCulture));
            changed = true;
            _actionParameters.Clear();
            _actionParameters.Add("session", SessionHelper.Session);
            _actionParameters.Add("max_number", _maxReachedNumber);
            BrimbleLogger.LogEvent(LogConstants.MaxNumberReached, _actionParameters);
        }

        if (move.ChainLength > _maxChainLength)
        {
            _maxChainLength = move.ChainLength;
            EngineServices.Prefs.SetInt(Constants.PrefMaxChainLength, _maxChainLength);
            changed = true;
            _actionParameters.Clear();
            _actionParameters.Add("session", SessionHelper.Session);
            _actionParameters.Add("max_chain", _maxChainLength);
            BrimbleLogger.LogEvent(LogConstants.MaxChainReached, _actionParameters);
        }

        // A record is written when it is made, not only at quit, so that a killed process keeps it.
        if (changed)
        {
            EngineServices.Prefs.SaveInBackground();
        }
    }

    /// <summary>
    /// The record is kept as decimal text; older installs kept it as an integer. A text that is
    /// zero, negative or not a number falls back to the integer value (a non-number is logged once).
    /// </summary>
    private static long ReadMaxReached()
    {
        var text = EngineServices.Prefs.GetString(Constants.PrefMaxReached, "0");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            EngineServices.Log.Error("event logger: the preference " + Constants.PrefMaxReached + " is not a decimal number; the record starts from its integer value");
            value = 0;
        }

        if (value <= 0)
        {
            value = EngineServices.Prefs.GetInt(Constants.PrefMaxReached, 0);
        }

        return value;
    }
}
