namespace Tavren.Testing;

/// <summary>Thrown at the end of a test when something logged an error the test did not expect.</summary>
public sealed class UnexpectedLogException : Exception
{
    public UnexpectedLogException(string message) : base(message)
    {
    }

    public UnexpectedLogException(string message, Exception inner) : base(message, inner)
    {
    }

    public UnexpectedLogException()
    {
    }
}
