namespace Sidestep;

/// <summary>Bad usage or bad input found before or while starting a run: exit status 2, the message on stderr, no stack trace.</summary>
public sealed class BadInputException : Exception
{
    public BadInputException(string message)
        : base(message)
    {
    }
}
