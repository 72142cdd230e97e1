/// <summary>Asks the popup controller to open or close a popup by name.</summary>
public sealed class PopupMessage
{
    public enum ActionType
    {
        /// <summary>Open the popup registered under the name.</summary>
        Open = 0,

        /// <summary>Close every open popup of the name.</summary>
        Close = 1,

        /// <summary>Close the topmost open popup (the name is not used).</summary>
        CloseActive = 2,
    }

    public ActionType Action = ActionType.Open;

    public string Name = string.Empty;
}
