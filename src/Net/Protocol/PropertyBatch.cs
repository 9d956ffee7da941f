namespace FrontierSiege.Net.Protocol;

/// <summary>
/// Writes property entries (key, then value) into as many messages as they need: each message is begun by
/// <c>begin</c>, which writes its header, and carries a count byte the batch fills in before <c>send</c>.
/// </summary>
internal ref struct PropertyBatch(PacketWriter writer, Action<PacketWriter> begin, Action<PacketWriter> send)
{
    /// <summary>Room left for one more entry: the longest key and the longest text value with their tags.</summary>
    private const int EntryRoom = 2 + ProtocolLimits.MaxKeyBytes + 2 + ProtocolLimits.MaxTextBytes;

    private int countAt;
    private byte count;
    private bool started;

    /// <summary>Writes the key of the next entry, starting a new message when this one is full; the caller writes the value.</summary>
    public void Key(string key)
    {
        if (!started || writer.Length > writer.Capacity - EntryRoom || count == ProtocolLimits.MaxPropertiesPerMessage)
        {
            Flush();
            begin(writer);
            countAt = writer.Length;
            writer.WriteByte(0);
            count = 0;
            started = true;
        }

        writer.WriteString(key, ProtocolLimits.MaxKeyBytes);
        count++;
    }

    /// <summary>Sends the message in progress, if any.</summary>
    public void Flush()
    {
        if (started)
        {
            writer.PatchByte(countAt, count);
            send(writer);
            started = false;
        }
    }
}
