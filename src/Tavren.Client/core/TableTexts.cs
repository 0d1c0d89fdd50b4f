/// <summary>Texts every game's table shows, whichever stack it plays on (English keys of the translation table).</summary>
public static class TableTexts
{
    public const string MSG_LEAVE_TITLE = "Leave the table";
    public const string MSG_LEAVE_ASK = "Leave the table? You will lose this game's stake.";
}
