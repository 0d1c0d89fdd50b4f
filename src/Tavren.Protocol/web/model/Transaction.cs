/*
 * Holds one entry of ResTransaction's array; WebJson writes unset texts as "".
 */
namespace TavrenWeb.Model;

/// <summary>One money movement.</summary>
public class Transaction
{
    public int type;
    public int status;
    public string? name;
    public int amount;
    public string? create_date;
}
