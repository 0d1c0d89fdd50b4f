namespace TavrenWeb.Net;

/// <summary>The registration reply: the envelope only.</summary>
public class ResClientRegister : Response
{
}
