using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tavren.Core;
using Tavren.Engine;

/// <summary>How <see cref="Global.FormatNumber(NumberFormat, long)"/> writes a number.</summary>
public enum NumberFormat
{
    /// <summary>Decimal with "," between groups of three digits.</summary>
    Normal = 0,
    /// <summary>Grouped by ten thousand with the unit "만".</summary>
    Money = 1,
}

/// <summary>
/// Process-wide state of the TCP stack: the gateway address, the credentials being sent, the
/// connection and login flags and the signed-in player's profile and money. The gateway client
/// writes it from network threads and the screens read it on the main thread, so every field is
/// a single value written whole.
/// </summary>
public sealed class Global
{
    public static string POKER13_GAME = "hoola";
    public static string HOLDEM_GAME = "holdem";
    public static string MUUSHIG_GAME = "muushig";
    /// <summary>The game id last sent in a game-selection request.</summary>
    public static string CURRENT_GAME = "";

    /// <summary>Deployment setting: the TCP gateway's numeric IPv4 address (the App sets it from its configuration).</summary>
    public static string DefaultGatewayIPAddress { get; set; } = "127.0.0.1";

    /// <summary>The TCP gateway's port unless a setting says otherwise.</summary>
    public const int DefaultGatewayPort = 19090;

    private static readonly object ms_lock = new();
    private static Global? m_Instance;

    /// <summary>The single instance, created on first access.</summary>
    public static Global Instance
    {
        get
        {
            lock (ms_lock) return m_Instance ??= new Global();
        }
    }

    private Global()
    {
    }

    private volatile string m_gatewayIPAddress = DefaultGatewayIPAddress;
    private volatile int m_gatewayPort = DefaultGatewayPort;

    public readonly string m_SettingPath = "Setting.json";

    public volatile string szLoginId = "";
    /// <summary>The MD5 digest of the password (see <see cref="MD5Encrypt"/>), never the password itself.</summary>
    public volatile string szLoginPwd = "";

    public volatile bool m_isConnected;
    public volatile bool m_isLogin;
    public long m_ID;
    public volatile int m_nAvataNo;
    public volatile string m_strNickName = "";
    public volatile string m_strPhone = "";
    public volatile string m_strEmail = "";
    public volatile string m_strBankName = "";
    public volatile string m_strBankNum = "";
    public volatile string m_strJoinDate = "";
    public volatile string m_strLastDate = "";
    public volatile int m_nPlayed;
    public volatile int m_nWin;
    public long m_GameMoney;

    public string GatewayIPAddress { get => m_gatewayIPAddress; set => m_gatewayIPAddress = value; }
    public int GatewayPort { get => m_gatewayPort; set => m_gatewayPort = value; }
    public bool isConnected { get => m_isConnected; set => m_isConnected = value; }
    public bool isLogin { get => m_isLogin; set => m_isLogin = value; }
    public long ID { get => Interlocked.Read(ref m_ID); set => Interlocked.Exchange(ref m_ID, value); }
    public int AvataNo { get => m_nAvataNo; set => m_nAvataNo = value; }
    public string Nickname { get => m_strNickName; set => m_strNickName = value; }
    public string Phone { get => m_strPhone; set => m_strPhone = value; }
    public string Email { get => m_strEmail; set => m_strEmail = value; }
    public string BankName { get => m_strBankName; set => m_strBankName = value; }
    public string BankNum { get => m_strBankNum; set => m_strBankNum = value; }
    public string JoinDate { get => m_strJoinDate; set => m_strJoinDate = value; }
    public string LastDate { get => m_strLastDate; set => m_strLastDate = value; }
    public int PlayedCount { get => m_nPlayed; set => m_nPlayed = value; }
    public int WinCount { get => m_nWin; set => m_nWin = value; }
    public long GameMoney { get => Interlocked.Read(ref m_GameMoney); set => Interlocked.Exchange(ref m_GameMoney, value); }

    /// <summary>
    /// The raw text of the settings file, which is created empty when missing. Nothing is parsed
    /// from it.
    /// </summary>
    public string GetSetting()
    {
        using var stream = new FileStream(m_SettingPath, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Sets the gateway address and port back to their initial values.</summary>
    public void InitSettings()
    {
        GatewayIPAddress = DefaultGatewayIPAddress;
        GatewayPort = DefaultGatewayPort;
    }

    public static string FormatNumber(NumberFormat format, int num) => FormatNumber(format, (long)num);

    /// <summary>
    /// "1,234,567" for <see cref="NumberFormat.Normal"/>; "12345만 6789" for
    /// <see cref="NumberFormat.Money"/> (the unit and one space after the ten-thousands, the rest
    /// left out when it is 0); "" for any other format. A negative number is written as "-"
    /// followed by its magnitude in the same form.
    /// </summary>
    public static string FormatNumber(NumberFormat format, long num)
    {
        // the magnitude as unsigned so that long.MinValue keeps all its digits
        var magnitude = num < 0 ? (ulong)(-(num + 1)) + 1 : (ulong)num;
        var sign = num < 0 ? "-" : "";
        switch (format)
        {
            case NumberFormat.Normal:
                return sign + GroupThousands(magnitude.ToString(CultureInfo.InvariantCulture));
            case NumberFormat.Money:
                var head = magnitude >= 10000 ? (magnitude / 10000).ToString(CultureInfo.InvariantCulture) + "만 " : "";
                var rest = magnitude % 10000;
                var tail = rest != 0 ? rest.ToString(CultureInfo.InvariantCulture) : "";
                return head.Length == 0 && tail.Length == 0 ? "0" : sign + head + tail;
            default:
                return "";
        }
    }

    private static string GroupThousands(string digits)
    {
        if (digits.Length <= 3) return digits;
        var sb = new StringBuilder(digits.Length + digits.Length / 3);
        var lead = digits.Length % 3;
        if (lead == 0) lead = 3;
        sb.Append(digits, 0, lead);
        for (var i = lead; i < digits.Length; i += 3)
        {
            sb.Append(',');
            sb.Append(digits, i, 3);
        }
        return sb.ToString();
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/>, as 32 lowercase hex digits.</summary>
    public static string MD5Encrypt(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>Destroys at once every active node below <paramref name="tr"/> (a list container before a refill).</summary>
    public static void removeAllChildren(GameObject? tr) => SceneTree.DestroyActiveDescendants(tr);

    static Global() => StaticState.OnReset(() =>
    {
        lock (ms_lock) m_Instance = null;
        POKER13_GAME = "hoola";
        HOLDEM_GAME = "holdem";
        MUUSHIG_GAME = "muushig";
        CURRENT_GAME = "";
        DefaultGatewayIPAddress = "127.0.0.1";
    });
}
