/*
 * Enables the runtime's events as soon as the listener is constructed, but adds samples to its
 * table only between Start and Report. Start empties the table and opens the count; Report closes
 * it and formats the largest sums. The event callback can run beside both, so the table and the
 * flag are touched only under one lock.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace FrontierSiege.Bench.Combat;

/// <summary>
/// The runtime's allocation samples (one about every 100 kB allocated) summed by the type that crossed the mark,
/// so that a fight which allocates shows what it makes. The samples arrive on the runtime's own thread.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int AllocationTickEvent = 10;
    /// <summary>
    /// Initialised before the base constructor runs, which can already call the overrides below.
    /// </summary>
    private readonly Dictionary<string, (int Samples, long Bytes)> byType = [];
    private readonly Lock gate = new();
    private bool counting;

    public void Start()
    {
        lock (gate)
        {
            byType.Clear();
            counting = true;
        }
    }

    public string Report(int top)
    {
        lock (gate)
        {
            counting = false;
            var lines = byType.OrderByDescending(pair => pair.Value.Bytes).Take(top)
                .Select(pair => string.Create(CultureInfo.InvariantCulture, $"  {pair.Value.Bytes,12:N0} B in {pair.Value.Samples,5} samples  {pair.Key}"));
            // The query is lazy and reads the table only here, so the join must stay inside the
            // lock.
            return string.Join(Environment.NewLine, lines);
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource)
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTickEvent || e.PayloadNames is not { } names)
        {
            return;
        }

        string type = (string?)e.Payload![names.IndexOf("TypeName")] ?? "?";
        long bytes = Convert.ToInt64(e.Payload[names.IndexOf("AllocationAmount64")], CultureInfo.InvariantCulture);
        lock (gate)
        {
            if (counting)
            {
                // A new type starts from (0, 0): samples of 100,000 and 120,000 bytes leave (2,
                // 220000).
                var (samples, sum) = byType.GetValueOrDefault(type);
                byType[type] = (samples + 1, sum + bytes);
            }
        }
    }
}
