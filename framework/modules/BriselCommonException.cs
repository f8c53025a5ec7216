namespace Larkspan.Brisel.Common.Core;

/// <summary>A violated invariant of the framework; the message names the type concerned and says what to fix.</summary>
public class BriselCommonException : BriselException
{
    public BriselCommonException(string message) : base(message) { }

    public BriselCommonException(string message, Exception innerException) : base(message, innerException) { }
}
