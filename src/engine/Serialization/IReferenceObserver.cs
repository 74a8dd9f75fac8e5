namespace Engine;

/// <summary>
/// Told, while <see cref="JsonRecords.FromJson(ReadOnlySpan{byte}, Type, IReferenceObserver?)"/>
/// reads records, where each reference to an engine object was read and which field it went
/// into, so that a reader can set those fields again later: references whose targets exist only
/// after the parse, without parsing the text a second time. Calls come in reading order on the
/// parsing thread: every reference read, and right after it the assignment of its field when the
/// reference is the value of a field of a class (not an element of a list or map).
/// </summary>
public interface IReferenceObserver
{
    /// <summary>A reference was read: <paramref name="idPosition"/> is the byte offset of its last "m_FileID" member name (-1 when none), <paramref name="id"/> the identifier it holds (0 for none).</summary>
    void ReferenceRead(long idPosition, int id);

    /// <summary>The reference just read was stored in a field of <paramref name="target"/>; <paramref name="assign"/> stores another object there (an object of the wrong type stores none).</summary>
    void ReferenceAssigned(object target, Action<object, EngineObject?> assign);
}
