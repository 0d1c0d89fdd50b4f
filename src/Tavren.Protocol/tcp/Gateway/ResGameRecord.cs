using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>
/// The record of one game, as the web move list's reply ("cardhistory") in JSON: its moves and,
/// when kept, its deal. A long record comes in parts (<see cref="part"/> counted from 0 of
/// <see cref="parts"/>), to be joined in order; <see cref="parts"/> 0 means no such game.
/// </summary>
public sealed class ResGameRecord : NetMessage
{
    /// <summary>The most text one part carries, well inside a frame.</summary>
    public const int PartChars = 8000;

    public string game_id = "";
    public int round;
    public int part;
    public int parts;
    public string json = "";

    public ResGameRecord() : base(MyMessageType.GameRecord)
    {
    }
}
