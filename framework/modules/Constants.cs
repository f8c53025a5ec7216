namespace Larkspan.Brisel.Common.Core;

/// <summary>Compile-time texts of the framework.</summary>
public static class Constants
{
    public const string Larkspan = "Larkspan";
    public const string FrameworkName = "Larkspan.Brisel.Common";

    /// <summary>Texts of error messages.</summary>
    public static class Errors
    {
        private const string PleaseReport = "Please report it as soon as possible.";

        /// <summary>Appended to messages of failures that only a bug in the framework itself can cause.</summary>
        public const string InternalFramework = "This is an internal error in the " + FrameworkName + " framework. " + PleaseReport;
    }
}
