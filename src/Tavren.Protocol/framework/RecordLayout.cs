using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Molvane.Model.IO;

/// <summary>
/// The field table of one record type, found by reflection once and compiled into delegates that
/// write, read and copy the fields directly.
/// </summary>
internal sealed class RecordLayout
{
    private static readonly ConcurrentDictionary<Type, RecordLayout> s_layouts = new();

    private readonly Func<SerializableObject>? m_create;

    public Type Type { get; }

    /// <summary>Public instance fields in walk order (own class first, then bases nearest first).</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    /// <summary>The fields that go on the wire, in wire order.</summary>
    public IReadOnlyList<FieldInfo> SerializedFields { get; }

    public Action<SerializableObject, BufferWriter> Write { get; }
    public Action<SerializableObject, BufferReader> Read { get; }

    /// <summary>Copies every public field from the first object to the second.</summary>
    public Action<SerializableObject, SerializableObject> Copy { get; }

    public static RecordLayout For(Type type) => s_layouts.GetOrAdd(type, static t => new RecordLayout(t));

    private RecordLayout(Type type)
    {
        Type = type;
        Fields = WalkFields(type);
        SerializedFields = Fields.Where(f => !f.IsDefined(typeof(NonSerializedAttribute), inherit: false)).ToArray();
        m_create = ValueCodecs.TryCompileConstructor<SerializableObject>(type);
        Write = CompileWrite();
        Read = CompileRead();
        Copy = CompileCopy();
    }

    public bool CanCreate => m_create is not null;

    public SerializableObject CreateInstance() =>
        m_create is null ? throw ValueCodecs.NoConstructor(Type) : m_create();

    private static FieldInfo[] WalkFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t is not null && t != typeof(SerializableObject) && t != typeof(object); t = t.BaseType)
        {
            // Metadata order is declaration order.
            fields.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken));
        }
        return fields.ToArray();
    }

    private Action<SerializableObject, BufferWriter> CompileWrite() =>
        CompileWalk<BufferWriter>(SerializedFields, (record, field, writer) =>
            ValueCodecs.WriteField(Expression.Field(record, field), writer, $"{Type.Name}.{field.Name}"));

    private Action<SerializableObject, BufferReader> CompileRead() =>
        CompileWalk<BufferReader>(SerializedFields, (record, field, reader) =>
            ValueCodecs.AssignField(record, field, ValueCodecs.ReadField(field.FieldType, reader, Type.Name)));

    /// <summary>Compiles one step per field, in order, on the record cast to its own type.</summary>
    private Action<SerializableObject, TArg> CompileWalk<TArg>(IEnumerable<FieldInfo> fields,
        Func<ParameterExpression, FieldInfo, ParameterExpression, Expression> step)
    {
        var obj = Expression.Parameter(typeof(SerializableObject), "obj");
        var arg = Expression.Parameter(typeof(TArg), "arg");
        var typed = Expression.Variable(Type, "record");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(obj, Type)) };
        body.AddRange(fields.Select(field => step(typed, field, arg)));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<SerializableObject, TArg>>(Expression.Block([typed], body), obj, arg).Compile();
    }

    private Action<SerializableObject, SerializableObject> CompileCopy() =>
        CompileWalk<SerializableObject>(Fields, (from, field, to) =>
            ValueCodecs.AssignField(Expression.Convert(to, Type), field, Expression.Field(from, field)));
}
