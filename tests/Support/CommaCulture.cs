using System.Globalization;

namespace Tests.Support;

/// <summary>
/// The thread's culture, until disposed, one that writes numbers as a German or Turkish environment does (a comma for
/// the decimal point) and with a minus sign that is not the hyphen, as others do. Made from the invariant culture, so
/// it can be set under the invariant globalization the tests run with.
/// </summary>
public sealed class CommaCulture : IDisposable
{
    private readonly CultureInfo _was = CultureInfo.CurrentCulture;

    public CommaCulture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = culture;
    }

    public void Dispose() => CultureInfo.CurrentCulture = _was;
}
