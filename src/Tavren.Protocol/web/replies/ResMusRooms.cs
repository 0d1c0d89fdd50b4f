namespace TavrenWeb.Net;

/// <summary>The room counts of the Muushig rooms, as the client hands them to its screens.</summary>
public class ResMusRooms : ResRooms
{
}
