namespace Molvane.Model.IO;

/// <summary>
/// Base of every binary record. A record's public instance fields are written and read in
/// declaration order, the class's own fields first, then those of each base class, nearest first.
/// Fields marked [NonSerialized] are skipped by the walk but still copied by Clone and CopyFrom.
/// The field table of each record type is built once and compiled, so no reflection runs per field.
/// </summary>
public abstract class SerializableObject : ICloneable
{
    /// <summary>Returns a shallow copy: a new object of the same type with every public field copied.</summary>
    public virtual object Clone()
    {
        RecordLayout layout = RecordLayout.For(GetType());
        SerializableObject copy = layout.CreateInstance();
        layout.Copy(this, copy);
        return copy;
    }

    public virtual void Serialize(BufferWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        RecordLayout.For(GetType()).Write(this, writer);
    }

    public virtual void Deserialize(BufferReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        RecordLayout.For(GetType()).Read(this, reader);
    }

    /// <summary>Copies every public field of this object's type from <paramref name="obj"/> (shallow).</summary>
    public void CopyFrom(SerializableObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        RecordLayout.For(GetType()).Copy(obj, this);
    }

    /// <summary>
    /// Writes one value: a record through its own Serialize, anything else through the writer
    /// operation named "Write" + the value's type name.
    /// </summary>
    protected void SerializeObject(object value, BufferWriter writer) => ValueCodecs.WriteDynamic(value, writer);

    /// <summary>
    /// Reads one value of <paramref name="fieldType"/>: a record is created and deserialized, anything
    /// else comes from the reader operation named "Read" + the type name returning exactly that type.
    /// </summary>
    protected object DeserializeObject(Type fieldType, BufferReader reader) =>
        ValueCodecs.ReadDynamic(fieldType, reader, GetType().Name);
}
