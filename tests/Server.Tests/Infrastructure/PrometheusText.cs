/*
 * Reads a metrics page into memory so that tests can ask for values by metric name and labels.
 * Parse is the way in: it walks the text once, recording each declared type and then checking each
 * sample against those declarations, so a TYPE line must come before its samples. A malformed line
 * fails the test through an assertion. The queries then run over the collected samples without
 * parsing again.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace ZizuziVedi.Server.Tests.Infrastructure;

/// <summary>
/// A strict reader of Prometheus's text exposition format: every line must be a comment, a
/// "# HELP"/"# TYPE" line or a sample of a declared metric, or parsing fails.
/// </summary>
internal sealed partial class PrometheusText
{
    private readonly List<(string Name, Dictionary<string, string> Labels, double Value)> _samples = [];
    private readonly Dictionary<string, string> _types = new(StringComparer.Ordinal);

    /// <summary>
    /// Splits on line feeds and skips empty lines, so the newline that ends the page is harmless.
    /// </summary>
    public static PrometheusText Parse(string text)
    {
        var parsed = new PrometheusText();
        foreach (string line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.StartsWith("# TYPE ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                // The length is tested first, so a short line fails the assertion with its text
                // instead of an index error.
                Assert.True(parts.Length == 4 && parts[3] is "counter" or "gauge" or "histogram" or "summary" or "untyped", $"bad TYPE line: {line}");
                parsed._types[parts[2]] = parts[3];
                continue;
            }
            // Reached after the TYPE check, so HELP lines and free comments are skipped without
            // being examined.
            if (line.StartsWith('#')) continue;
            var sample = Sample().Match(line);
            Assert.True(sample.Success, $"not a sample line: {line}");
            string name = sample.Groups["name"].Value;
            // Histogram and summary samples carry a suffix that their declaration lacks: with only
            // "x_seconds" declared, "x_seconds_bucket" is looked up as "x_seconds". The full name
            // is tried first, so a metric declared with a name ending in "_count" keeps it.
            string family = parsed._types.ContainsKey(name) ? name : Regex.Replace(name, "_(bucket|sum|count)$", "");
            Assert.True(parsed._types.ContainsKey(family), $"sample of an undeclared metric: {line}");
            var labels = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (Match label in Label().Matches(sample.Groups["labels"].Value))
            {
                // Values keep their backslash escapes as written, and a repeated label keeps its
                // last value.
                labels[label.Groups[1].Value] = label.Groups[2].Value;
            }
            string number = sample.Groups["value"].Value;
            double value = number switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                "NaN" => double.NaN,
                _ => double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture),
            };
            parsed._samples.Add((name, labels, value));
        }
        return parsed;
    }

    public string? TypeOf(string metric) => _types.GetValueOrDefault(metric);

    public IEnumerable<string> Families => _types.Keys;

    /// <summary>The sum of the samples of <paramref name="name"/> whose labels include <paramref name="labels"/>.</summary>
    public double Value(string name, params (string Label, string Value)[] labels) =>
        _samples.Where(s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l.Label) == l.Value)).Sum(s => s.Value);

    /// <summary>
    /// Tells a missing sample from one whose value is 0, which Value cannot do because its sum over
    /// no samples is also 0. Labels not asked for are ignored, and no labels at all matches on the
    /// name alone.
    /// </summary>
    public bool Has(string name, params (string Label, string Value)[] labels) =>
        _samples.Any(s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l.Label) == l.Value));

    /// <summary>
    /// Anchored at both ends: a name, optional labels in braces, one space, a value and an optional
    /// unsigned whole-number timestamp. Quoted values may hold escaped quotes, so a quote after a
    /// backslash does not end them.
    /// </summary>
    [GeneratedRegex("""^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>(?:[a-zA-Z_][a-zA-Z0-9_]*="(?:[^"\\]|\\.)*",?)*)\})? (?<value>[-+]?([0-9.eE+-]+|Inf|NaN))( [0-9]+)?$""")]
    private static partial Regex Sample();

    [GeneratedRegex("""([a-zA-Z_][a-zA-Z0-9_]*)="((?:[^"\\]|\\.)*)",?""")]
    private static partial Regex Label();
}
