using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Keepsake;

/// <summary>
/// One components file (or level file) while a save builds it: every record is written by
/// System.Text.Json into a small pooled buffer, its references to objects of the ID map are
/// rewritten to KUIDs as bytes, and the result is appended to the file's pooled UTF-8 body. So
/// the file never exists as one joined text, is encoded once, and the large buffers go back to
/// the pool when the file is written. The bytes are the file format's: one line per record type,
/// references as KUIDs, then the check line. Main thread, except <see cref="Complete"/>'s
/// hashing and writing, which run through <see cref="SaveStore.RunTask(Action)"/>.
/// </summary>
internal sealed class RecordFileWriter : IDisposable
{
    // The last size of a components file, so a large save finds its buffer large enough at once
    // instead of growing it (and copying it) on the main thread.
    private static int sizeHint = 64 * 1024;

    // Records per call of the serializer: each call makes its own state (about 1.6 KB), so a save
    // that need not give the frame back makes few, larger calls; one that must keeps them short.
    private const int RecordsPerBatch = 32;

    private const int RecordsPerBatchAtOnce = 512;

    private static ReadOnlySpan<byte> ItemsStart => "{\"Items\":["u8;

    private static ReadOnlySpan<byte> ItemsEnd => "]}\n"u8;

    private static ReadOnlySpan<byte> ReferencePrefix => "\"m_FileID\":"u8;

    private static ReadOnlySpan<byte> ReferenceSuffix => ",\"m_PathID\":0"u8;

    private static ReadOnlySpan<byte> KuidPrefix => "\"kuid\":"u8;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly PooledBufferWriter body = new(sizeHint);
    private readonly PooledBufferWriter record = new(4096);
    private readonly Utf8JsonWriter json;
    private readonly Func<Task<Dictionary<int, string>>> buildTable;
    private Dictionary<int, string>? table;
    private ExceptionDispatchInfo? tableFailure;

    private readonly bool logLines;

    /// <param name="buildTable">Builds the reference table from the group's ID map, once, when the first line is written.</param>
    /// <param name="logLines">Whether each line is logged, as the debug mode asks; off for lines that no save writes.</param>
    public RecordFileWriter(Func<Task<Dictionary<int, string>>> buildTable, bool logLines = true)
    {
        this.buildTable = buildTable;
        this.logLines = logLines;
        var options = JsonRecords.Options;
        json = new Utf8JsonWriter(record, new JsonWriterOptions
        {
            Encoder = options.Encoder,
            Indented = options.WriteIndented,
            MaxDepth = options.MaxDepth,
        });
    }

    /// <summary>The lines written so far, without the check line.</summary>
    public ReadOnlySpan<byte> Lines => body.WrittenSpan;

    /// <summary>
    /// Appends the line "{" + the record type's qualified name + "}" + <c>{"Items":[...]}</c> +
    /// a line feed. With a budget the frame is given back whenever it is spent.
    /// </summary>
    public Task WriteLine<T>(T[] records, FrameBudget? budget) => WriteLine(records.Length, i => records[i], 0, budget);

    /// <summary>
    /// The line of the records <paramref name="recordAt"/> makes, each written as soon as it is
    /// made and then dropped, so a large line never holds all its records at once (and a
    /// collection has few of them to move). With <paramref name="framePerRecords"/> above zero
    /// a frame is waited after every that many records, as while making an array of them.
    /// </summary>
    public async Task WriteLine<T>(int count, Func<int, T> recordAt, int framePerRecords, FrameBudget? budget)
    {
        if (table is null && tableFailure is null)
        {
            try
            {
                table = await buildTable();
            }
            catch (Exception e)
            {
                // Kept until every record is built: a record that fails is the error the save
                // reports, not a table that could not be made for the records before it.
                tableFailure = ExceptionDispatchInfo.Capture(e);
            }
        }
        var options = JsonRecords.Options;
        var head = "{" + typeof(T).AssemblyQualifiedName + "}";
        var log = logLines && SaveStore.ShouldLog(DebugMode.Developer) && SaveStore.LogsRecordContent ? new StringBuilder(head).Append("{\"Items\":[") : null;
        if (table is not null)
        {
            Utf8.GetBytes(head, body);
            body.Write(ItemsStart);
        }
        var batch = budget is null && framePerRecords <= 0 ? RecordsPerBatchAtOnce : RecordsPerBatch;
        var chunk = new T[Math.Min(batch, count)];
        var made = 0;
        for (var first = 0; first < count; first += batch)
        {
            // A few records per call: each call of the serializer allocates its own state, and
            // one call for the whole line could not give the frame back.
            var n = Math.Min(batch, count - first);
            for (var k = 0; k < n; k++)
            {
                chunk[k] = recordAt(first + k);
                SaveStore.RefuseUnloadable(chunk[k]);
                if (framePerRecords > 0 && ++made >= framePerRecords)
                {
                    made = 0;
                    await EngineHost.Current.NextFrame();
                }
            }
            JsonSerializer.Serialize(json, new ReadOnlyMemory<T>(chunk, 0, n), options);
            json.Flush();
            Array.Clear(chunk);
            // The records without the brackets of their array: the very bytes of these records inside the line's array.
            var written = record.WrittenSpan[1..^1];
            if (log is not null)
            {
                log.Append(first > 0 ? "," : "").Append(Utf8.GetString(written));
            }
            if (table is not null)
            {
                if (first > 0)
                {
                    body.Write(","u8);
                }
                RewriteReferences(written, table, body);
            }
            record.Clear();
            json.Reset(record);
            if (budget is { Spent: true })
            {
                await budget.NextFrame();
            }
        }
        if (table is not null)
        {
            body.Write(ItemsEnd);
        }
        if (log is not null)
        {
            SaveStore.Log("Serializing: " + typeof(T).FullName + " " + log.Append("]}"), DebugMode.Developer);
        }
        else if (logLines && SaveStore.ShouldLog(DebugMode.Developer))
        {
            SaveStore.Log("Serializing: " + typeof(T).FullName + " " + SaveStore.RecordsWithheld(count), DebugMode.Developer);
        }
    }

    /// <summary>
    /// Copies one record's JSON, replacing every <c>"m_FileID":&lt;id&gt;,"m_PathID":0</c> (an
    /// optional minus sign and at least two digits, found left to right without overlap) whose
    /// identifier is in the table by <c>"kuid":&lt;KUID&gt;</c>. A match never spans two records
    /// (it holds no brace), so rewriting record by record is rewriting the whole line.
    /// </summary>
    internal static void RewriteReferences(ReadOnlySpan<byte> source, Dictionary<int, string> table, IBufferWriter<byte> output)
    {
        var copied = 0;
        var from = 0;
        while (from < source.Length)
        {
            var found = source[from..].IndexOf(ReferencePrefix);
            if (found < 0)
            {
                break;
            }
            var start = from + found;
            var number = start + ReferencePrefix.Length;
            var digits = number < source.Length && source[number] == (byte)'-' ? number + 1 : number;
            var end = digits;
            while (end < source.Length && char.IsAsciiDigit((char)source[end]))
            {
                end++;
            }
            if (end - digits < 2 || !source[end..].StartsWith(ReferenceSuffix))
            {
                from = start + 1;
                continue;
            }
            var after = end + ReferenceSuffix.Length;
            // The reference text of an identifier never has a leading zero, so such a form is never replaced.
            if (source[digits] != (byte)'0'
                && Utf8Parser.TryParse(source[number..end], out int id, out var consumed)
                && consumed == end - number
                && table.TryGetValue(id, out var kuid))
            {
                Write(output, source[copied..start]);
                Write(output, KuidPrefix);
                Utf8.GetBytes(kuid, output);
                copied = after;
            }
            from = after;
        }
        Write(output, source[copied..]);
    }

    private static void Write(IBufferWriter<byte> output, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > 0)
        {
            bytes.CopyTo(output.GetSpan(bytes.Length));
            output.Advance(bytes.Length);
        }
    }

    /// <summary>
    /// Adds the check line, encrypts when a key is given and writes the file in place of the old
    /// one; a failure of the reference table surfaces here, as it did when the file was written.
    /// </summary>
    public Task Complete(string path, byte[]? aesKey)
    {
        tableFailure?.Throw();
        sizeHint = Math.Max(sizeHint, body.WrittenCount + (body.WrittenCount / 8));
        return SaveStore.RunTask(() =>
        {
            var text = body.WrittenSpan;
            var line = SaveStore.CheckLinePrefix + "lines=" + text.Count((byte)'\n').ToString(CultureInfo.InvariantCulture)
                + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(text));
            Utf8.GetBytes(line, body);
            if (aesKey is null)
            {
                SaveStore.WriteAtomically(path, body.WrittenSpan);
                return;
            }
            var place = SaveStore.Place(path);
            if (SaveStore.HoldsEncrypted(path, body.WrittenSpan, aesKey, place))
            {
                return;
            }
            var length = body.WrittenCount + SaveCipher.Overhead;
            var cipher = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                SaveCipher.Encrypt(body.WrittenSpan, aesKey, place, cipher.AsSpan(0, length));
                SaveStore.WriteAtomically(path, cipher.AsSpan(0, length));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(cipher);
            }
        });
    }

    public void Dispose()
    {
        if (table is not null)
        {
            SaveStore.KeepInstanceTable(table);
            table = null;
        }
        json.Dispose();
        record.Dispose();
        body.Dispose();
    }
}
