namespace Tavren.LocalService.Tables;

/// <summary>A signed-in player as a table takes it in: the account and the name the table shows.</summary>
public sealed record TablePlayer(long UserId, string Username);
