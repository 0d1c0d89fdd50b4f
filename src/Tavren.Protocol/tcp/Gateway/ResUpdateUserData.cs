/*
 * Carries the player's profile under code 2, while the balance travels apart from it in
 * ResUpdateUserMoney under code 3. Text fields start as empty strings and numbers as 0, so a field
 * left unset is not null.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>The signed-in player's profile.</summary>
public sealed class ResUpdateUserData : NetMessage
{
    public string name = "";
    public int avatar;
    public int playCnt;
    public int winCnt;
    public string phone = "";
    public string email = "";
    public string bankname = "";
    public string banknum = "";
    public string joindate = "";
    public string lastdate = "";

    public ResUpdateUserData() : base(MyMessageType.UpdateUserData)
    {
    }
}
