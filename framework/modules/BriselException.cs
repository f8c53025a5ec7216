namespace Larkspan.Brisel.Common.Core;

/// <summary>Base of the exceptions the maker's code raises.</summary>
public class BriselException : Exception
{
    public BriselException(string message) : base(message) { }

    public BriselException(string message, Exception innerException) : base(message, innerException) { }
}
