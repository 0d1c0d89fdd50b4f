namespace TavrenWeb.Net;

/// <summary>The room counts of the Big2 rooms, as the client hands them to its screens.</summary>
public class ResBig2Rooms : ResRooms
{
}
