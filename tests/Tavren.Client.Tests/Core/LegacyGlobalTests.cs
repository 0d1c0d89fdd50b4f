/*
 * Checks Global through its static formatting and digest methods and through its shared instance,
 * which holds the gateway address and reads the settings file. The formatting and digest tests
 * compare inputs with exact texts, while the settings tests change the instance or a file in the
 * test world's folder. Those tests count on the default address and port being in place when they
 * start.
 */
namespace Tavren.Client.Tests.Core;

/// <summary>The TCP stack's state: number formats, the password digest, the settings file and the gateway address.</summary>
public class LegacyGlobalTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The cases sit on both sides of each new comma, such as 999 and 1000, and repeat this below
    /// zero, where the sign must not count as a digit: -999 gets no comma. long.MinValue has no
    /// positive counterpart in a long, so a formatter that simply negates its input would fail on
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(100L, "100")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(100000L, "100,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-7L, "-7")]
    [InlineData(-999L, "-999")]
    [InlineData(-1000L, "-1,000")]
    [InlineData(-123456L, "-123,456")]
    [InlineData(2147483647L, "2,147,483,647")]
    [InlineData(-2147483648L, "-2,147,483,648")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Normal_groups_digits_by_three(long num, string expected)
    {
        Assert.Equal(expected, Global.FormatNumber(NumberFormat.Normal, num));
        // The int overload must agree with the long one wherever the value fits an int.
        if (num is >= int.MinValue and <= int.MaxValue)
            Assert.Equal(expected, Global.FormatNumber(NumberFormat.Normal, (int)num));
    }

    /// <summary>
    /// 12345 is 1 times 10000 plus 2345 and gives "1만 2345". The rest is not padded, so 10001 ends
    /// in "1", and a rest of zero is left out while the space after the unit stays, as in "2만 ".
    /// Only one split is made: 123456789 keeps 12345 before the unit. The minus sign appears once,
    /// in front.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(9999L, "9999")]
    [InlineData(10000L, "1만 ")]
    [InlineData(10001L, "1만 1")]
    [InlineData(12345L, "1만 2345")]
    [InlineData(20000L, "2만 ")]
    [InlineData(123456789L, "12345만 6789")]
    [InlineData(-5L, "-5")]
    [InlineData(-12345L, "-1만 2345")]
    [InlineData(-20000L, "-2만 ")]
    [InlineData(-2147483648L, "-214748만 3648")]
    [InlineData(long.MinValue, "-922337203685477만 5808")]
    public void Money_groups_by_ten_thousand_with_the_unit(long num, string expected)
    {
        Assert.Equal(expected, Global.FormatNumber(NumberFormat.Money, num));
        if (num is >= int.MinValue and <= int.MaxValue)
            Assert.Equal(expected, Global.FormatNumber(NumberFormat.Money, (int)num));
    }

    [Fact]
    public void An_unknown_format_gives_the_empty_text()
    {
        // The cast makes a value outside the named formats; both overloads must answer with empty
        // text and not throw.
        Assert.Equal("", Global.FormatNumber((NumberFormat)2, 1234));
        Assert.Equal("", Global.FormatNumber((NumberFormat)2, 1234L));
    }

    /// <summary>
    /// The Cyrillic input pins the encoding: its bytes, and so its digest, would differ under an
    /// encoding other than UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("пароль", "e242f36f4f95f12966da8fa2efd59992")]
    public void MD5Encrypt_is_the_lowercase_hex_digest_of_the_utf8_bytes(string input, string digest)
    {
        Assert.Equal(digest, Global.MD5Encrypt(input));
    }

    [Fact]
    public void GetSetting_creates_a_missing_file_empty_and_returns_the_raw_text()
    {
        var global = Global.Instance;
        // The settings path is taken relative to the test world's folder, where no file exists
        // until GetSetting is called.
        var path = Path.Combine(m_world.Folder, global.m_SettingPath);
        Assert.False(File.Exists(path));
        Assert.Equal("", global.GetSetting());
        Assert.True(File.Exists(path));

        File.WriteAllText(path, "{\"ip\": \"10.0.0.9\"}");
        Assert.Equal("{\"ip\": \"10.0.0.9\"}", global.GetSetting());
        Assert.Equal(Global.DefaultGatewayIPAddress, global.GatewayIPAddress); // nothing is parsed
    }

    /// <summary>
    /// Both values are changed first, so the test fails if InitSettings leaves either one as it
    /// finds it.
    /// </summary>
    [Fact]
    public void InitSettings_puts_the_gateway_address_and_port_back()
    {
        var global = Global.Instance;
        Assert.Equal(19090, global.GatewayPort);
        global.GatewayIPAddress = "10.9.9.9";
        global.GatewayPort = 1;
        global.InitSettings();
        Assert.Equal(Global.DefaultGatewayIPAddress, global.GatewayIPAddress);
        Assert.Equal(19090, global.GatewayPort);
    }

    [Fact]
    public void The_state_is_one_instance_for_every_caller()
    {
        // Eight pool tasks ask for the instance concurrently, and each must get the same
        // reference.
        var tasks = Enumerable.Range(0, 8).Select(_ => Task.Run(() => Global.Instance)).ToArray();
        Task.WaitAll(tasks);
        Assert.All(tasks, t => Assert.Same(Global.Instance, t.Result));
    }
}
