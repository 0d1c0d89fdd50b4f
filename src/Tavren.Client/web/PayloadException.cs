namespace TavrenWeb.Net
{
    /// <summary>Raised when an event's arguments do not have the shape its handler reads.</summary>
    public sealed class PayloadException : Exception
    {
        public PayloadException(string message) : base(message) { }
    }
}
