namespace Morvane.Routes;

/// <summary>A route file that cannot be driven; the message is one line naming the route and the fault.</summary>
public sealed class RouteFormatException : Exception
{
    public RouteFormatException()
    {
    }

    public RouteFormatException(string message)
        : base(message)
    {
    }

    public RouteFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
