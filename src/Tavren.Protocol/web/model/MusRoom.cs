namespace TavrenWeb.Model;

/// <summary>A Muushig room; the same fields as <see cref="Room"/>.</summary>
public class MusRoom : Room
{
}
