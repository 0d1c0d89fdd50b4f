/*
 * Builds the expression pieces from which RecordLayout compiles its field walks, and handles
 * values whose type is known only at run time. WriteField and ReadField treat a one-dimensional
 * array as a count plus elements and pass single values to WriteValue and ReadValue, which choose
 * between a nested record and a writer or reader method found by name. WriteDynamic and
 * ReadDynamic apply the same choice to a run-time type and cache the compiled delegate.
 * Unsupported types don't fail while code is being built; a throw is compiled in and fires when
 * that value is reached.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Molvane.Model.IO;

/// <summary>
/// The per-value rules of the record walk: which writer and reader operation serves a type
/// ("Write"/"Read" + type name), arrays, nested records, and the failures when none applies.
/// Everything here is resolved once per type and compiled.
/// </summary>
internal static class ValueCodecs
{
    /// <summary>
    /// {0} is the class said to lack the operation and {1} the value's type. Writing names
    /// BufferWriter there, while reading names the record that owns the field.
    /// </summary>
    internal const string WriteMissingText = "{0}클래스에 {1}타입을 바이너리쓰기할수 있는 함수를 찾을수 없습니다.";
    internal const string ReadMissingText = "{0}클래스에 {1}타입을 바이너리읽기할수 있는 함수를 찾을수 없습니다.";
    internal const string NoConstructorText = "{0}클래스에 빈 파라메터 생성자를 구현해주어야 합니다.";

    private static readonly ConcurrentDictionary<Type, Action<BufferWriter, object>> s_dynamicWriters = new();
    /// <summary>
    /// The owner name is part of the key because it is compiled into the failure message, so two
    /// owners reading the same type get separate delegates.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Func<BufferReader, object>> s_dynamicReaders = new();

    /// <summary>
    /// These handles are looked up by name alone, so adding an overload to one of the methods makes
    /// GetMethod ambiguous and fails the type's initialization. The binding flags must also follow
    /// a change between public and non-public.
    /// </summary>
    private static readonly MethodInfo s_serialize = typeof(SerializableObject).GetMethod(nameof(SerializableObject.Serialize))!;
    private static readonly MethodInfo s_deserialize = typeof(SerializableObject).GetMethod(nameof(SerializableObject.Deserialize))!;
    private static readonly MethodInfo s_writeFieldDynamic = typeof(ValueCodecs).GetMethod(nameof(WriteFieldDynamic), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_writeDynamic = typeof(ValueCodecs).GetMethod(nameof(WriteDynamic), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_writeBytes = typeof(ValueCodecs).GetMethod(nameof(WriteByteArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_readCount = typeof(ValueCodecs).GetMethod(nameof(ReadCount), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_noValueAt = typeof(ValueCodecs).GetMethod(nameof(NoValueAt), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_writeInt32 = typeof(BufferWriter).GetMethod(nameof(BufferWriter.WriteInt32))!;
    private static readonly MethodInfo s_readBytes = typeof(ValueCodecs).GetMethod(nameof(ReadByteArray), BindingFlags.NonPublic | BindingFlags.Static)!;

    internal static bool IsRecord(Type type) => typeof(SerializableObject).IsAssignableFrom(type);

    internal static Exception NoConstructor(Type type) =>
        new MissingMethodException(string.Format(CultureInfo.InvariantCulture, NoConstructorText, type.Name));

    private static Exception WriteMissing(Type type) =>
        new NotSupportedException(string.Format(CultureInfo.InvariantCulture, WriteMissingText, nameof(BufferWriter), type.Name));

    private static Exception ReadMissing(string owner, Type type) =>
        new NotSupportedException(string.Format(CultureInfo.InvariantCulture, ReadMissingText, owner, type.Name));

    /// <summary>
    /// The text names the spot, such as "Order.Lines holds no value", or "Order.Lines[3] holds no
    /// value" for an array element.
    /// </summary>
    private static Exception NoValue(string where) => new NullReferenceException($"{where} holds no value");

    private static Exception NoValueAt(string where, int index) => NoValue($"{where}[{index}]");

    internal static Func<T>? TryCompileConstructor<T>(Type type)
    {
        // Only a public constructor without parameters counts. Null is returned instead of
        // throwing, so a layout can still be built for an abstract type and fails only when an
        // instance is requested.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }
        return Expression.Lambda<Func<T>>(Expression.Convert(Expression.New(type), typeof(T))).Compile();
    }

    /// <summary>
    /// Stores <paramref name="value"/> in a field of <paramref name="record"/>. Readonly fields are
    /// record fields like any other; the expression compiler refuses to assign them, so they get a
    /// small emitted setter.
    /// </summary>
    internal static Expression AssignField(Expression record, FieldInfo field, Expression value)
    {
        if (!field.IsInitOnly)
        {
            return Expression.Assign(Expression.Field(record, field), value);
        }
        // The field may be declared on a base class of the record, so the setter takes the
        // declaring type and the record is converted to it in the call.
        Type owner = field.DeclaringType!;
        var setter = new DynamicMethod("set_" + field.Name, null, [owner, field.FieldType], owner.Module, skipVisibility: true);
        ILGenerator il = setter.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        Delegate set = setter.CreateDelegate(Expression.GetActionType(owner, field.FieldType));
        return Expression.Invoke(Expression.Constant(set), Expression.Convert(record, owner), value);
    }

    private static MethodInfo? FindWriter(Type type)
    {
        MethodInfo? m = typeof(BufferWriter).GetMethod("Write" + type.Name, BindingFlags.Public | BindingFlags.Instance, [type]);
        // The default binder also accepts a method whose parameter the type merely converts to,
        // such as a base class. Requiring the exact type keeps such a value from being written in
        // another type's format.
        return m is not null && m.GetParameters()[0].ParameterType == type ? m : null;
    }

    private static MethodInfo? FindReader(Type type)
    {
        MethodInfo? m = typeof(BufferReader).GetMethod("Read" + type.Name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        // Lookup ignores the return type, so a method with the right name that returns something
        // else is rejected here and counts as missing.
        return m is not null && m.ReturnType == type ? m : null;
    }

    /// <summary>The fewest bytes one encoded value of the type can take; bounds array counts.</summary>
    private static int MinEncodedSize(Type type) =>
        type == typeof(short) || type == typeof(string) ? 2
        : type == typeof(int) || type.IsSZArray ? 4
        : type == typeof(long) ? 8
        : 1;

    /// <summary>
    /// The check runs in the compiled code, while the place name is fixed when the code is built.
    /// </summary>
    private static Expression ThrowIfNull(Expression value, string where) =>
        Expression.IfThen(Expression.ReferenceEqual(value, Expression.Constant(null, value.Type)),
            ThrowNew(() => NoValue(where), typeof(void)));

    /// <summary>Raises a fresh exception each time the compiled code reaches this point.</summary>
    private static UnaryExpression ThrowNew(Func<Exception> create, Type resultType) =>
        Expression.Throw(Expression.Invoke(Expression.Constant(create)), resultType);

    // ---- writing -------------------------------------------------------------------------

    /// <summary>The field rule: an array is its 32-bit count and its elements; anything else one value.</summary>
    internal static Expression WriteField(Expression value, ParameterExpression writer, string where)
    {
        Type type = value.Type;
        // Byte arrays skip the element loop and go out as a count followed by the raw block.
        // ReadField makes the matching choice, so the two must change together.
        if (type == typeof(byte[]))
        {
            return Expression.Call(s_writeBytes, writer, value, Expression.Constant(where));
        }
        if (type.IsSZArray)
        {
            return WriteArrayLoop(value, writer, where);
        }
        // Records are left out although they may be open classes, since their virtual Serialize
        // already follows the run-time type. Sealed types such as string need no run-time decision
        // either.
        if (!type.IsValueType && !type.IsSealed && !IsRecord(type))
        {
            // Declared as object or an open class: the value's own type decides, as it may be an array.
            return Expression.Block(ThrowIfNull(value, where),
                Expression.Call(s_writeFieldDynamic, Expression.Convert(value, typeof(object)), writer));
        }
        return WriteValue(value, writer, where);
    }

    /// <summary>The value rule for a statically known type.</summary>
    private static Expression WriteValue(Expression value, ParameterExpression writer, string where)
    {
        Type type = value.Type;
        var steps = new List<Expression>();
        if (!type.IsValueType)
        {
            steps.Add(ThrowIfNull(value, where));
        }
        if (IsRecord(type))
        {
            // The call is virtual, so a derived record in a base-typed field writes its own fields
            // and an overridden Serialize is honoured. It also keeps a record type that refers to
            // itself from being expanded endlessly while code is built.
            steps.Add(Expression.Call(value, s_serialize, writer));
        }
        else if (!type.IsValueType && !type.IsSealed)
        {
            steps.Add(Expression.Call(s_writeDynamic, Expression.Convert(value, typeof(object)), writer));
        }
        else if (FindWriter(type) is { } method)
        {
            steps.Add(Expression.Call(writer, method, value));
        }
        else
        {
            // Other fields of the record still compile and are written; the exception comes only
            // when this step runs. An empty array of an unsupported element type therefore writes
            // its zero count without failing.
            steps.Add(ThrowNew(() => WriteMissing(type), typeof(void)));
        }
        steps.Add(Expression.Empty());
        return Expression.Block(steps);
    }

    /// <summary>count, then every element by the value rule, written out as a loop.</summary>
    private static Expression WriteArrayLoop(Expression value, ParameterExpression writer, string where)
    {
        Type element = value.Type.GetElementType()!;
        var array = Expression.Variable(value.Type, "array");
        var index = Expression.Variable(typeof(int), "i");
        var item = Expression.Variable(element, "item");
        LabelTarget done = Expression.Label("done");
        // The index is known only while the loop runs, so the message is built by a called method
        // instead of the fixed text that ThrowIfNull uses. It comes ahead of the null check inside
        // WriteValue, which would report only "array element".
        Expression checkItem = element.IsValueType
            ? Expression.Empty()
            : Expression.IfThen(Expression.ReferenceEqual(item, Expression.Constant(null, element)),
                Expression.Throw(Expression.Call(s_noValueAt, Expression.Constant(where), index)));
        // The array is held in a local so that the count and the elements come from the same
        // object even if the field is reassigned meanwhile. A null array throws before anything is
        // written, but a null element throws after the count and earlier elements have gone out.
        // For an int array holding 7 and 9, the steps write 2, 7, 9.
        return Expression.Block([array, index, item],
            Expression.Assign(array, value),
            ThrowIfNull(array, where),
            Expression.Call(writer, s_writeInt32, Expression.ArrayLength(array)),
            Expression.Assign(index, Expression.Constant(0)),
            Expression.Loop(
                Expression.IfThenElse(Expression.LessThan(index, Expression.ArrayLength(array)),
                    Expression.Block(
                        Expression.Assign(item, Expression.ArrayIndex(array, index)),
                        checkItem,
                        WriteValue(item, writer, "array element"),
                        Expression.PreIncrementAssign(index)),
                    Expression.Break(done)),
                done));
    }

    private static void WriteByteArray(BufferWriter writer, byte[] array, string where)
    {
        if (array is null)
        {
            throw NoValue(where);
        }
        writer.WriteInt32(array.Length);
        writer.WriteRaw(array);
    }

    /// <summary>The field rule decided by the value's own type.</summary>
    internal static void WriteFieldDynamic(object value, BufferWriter writer)
    {
        // IsSZArray rules out one-dimensional arrays with a non-zero lower bound, which Rank alone
        // would let through. Those go on to WriteDynamic as single values.
        if (value is Array { Rank: 1 } array && value.GetType().IsSZArray)
        {
            writer.WriteInt32(array.Length);
            foreach (object? item in array)
            {
                // Each element is resolved by its own type, so an object array may mix types. No
                // type marker is written here, only the values.
                WriteDynamic(item ?? throw NoValue("array element"), writer);
            }
            return;
        }
        WriteDynamic(value, writer);
    }

    /// <summary>The value rule decided by the value's own type.</summary>
    internal static void WriteDynamic(object value, BufferWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (value is null)
        {
            throw NoValue("value");
        }
        // Records are handled before the cache, since their virtual Serialize already picks the
        // right code.
        if (value is SerializableObject record)
        {
            record.Serialize(writer);
            return;
        }
        s_dynamicWriters.GetOrAdd(value.GetType(), static type =>
        {
            MethodInfo? method = FindWriter(type);
            if (method is null)
            {
                // The failure is cached as a delegate too, so later values of the same type throw
                // without another method search.
                return (_, _) => throw WriteMissing(type);
            }
            var w = Expression.Parameter(typeof(BufferWriter), "writer");
            var o = Expression.Parameter(typeof(object), "value");
            return Expression.Lambda<Action<BufferWriter, object>>(
                Expression.Call(w, method, Expression.Convert(o, type)), w, o).Compile();
        })(writer, value);
    }

    // ---- reading -------------------------------------------------------------------------

    /// <summary>The field rule for reading: arrays by count, anything else by the read rule.</summary>
    internal static Expression ReadField(Type type, ParameterExpression reader, string owner)
    {
        if (type == typeof(byte[]))
        {
            return Expression.Call(s_readBytes, reader);
        }
        if (type.IsSZArray)
        {
            return ReadArrayLoop(type.GetElementType()!, reader, owner);
        }
        return ReadValue(type, reader, owner);
    }

    /// <summary>The read rule: a new record, or the reader operation "Read" + type name.</summary>
    private static Expression ReadValue(Type type, ParameterExpression reader, string owner)
    {
        if (IsRecord(type))
        {
            // The check is made while code is built, but the failure waits until a value is read.
            // An empty array of such records still reads without error.
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            {
                return ThrowNew(() => NoConstructor(type), type);
            }
            // The instance is created from the declared type, not from anything in the data, so a
            // field declared as a base record comes back as that base even if a derived one was
            // written.
            var record = Expression.Variable(type, "record");
            return Expression.Block(type, [record],
                Expression.Assign(record, Expression.New(type)),
                Expression.Call(record, s_deserialize, reader),
                record);
        }
        if (FindReader(type) is { } method)
        {
            return Expression.Call(reader, method);
        }
        // Typed as the missing value so the surrounding assignment or conversion still compiles.
        return ThrowNew(() => ReadMissing(owner, type), type);
    }

    /// <summary>count, a new array of that many entries, each filled by the read rule, as a loop.</summary>
    private static Expression ReadArrayLoop(Type element, ParameterExpression reader, string owner)
    {
        Type arrayType = element.MakeArrayType();
        var array = Expression.Variable(arrayType, "array");
        var index = Expression.Variable(typeof(int), "i");
        LabelTarget done = Expression.Label("done");
        // The count is checked before the array is allocated. With a count of 3 and an int
        // element, at least 12 bytes must remain; then indexes 0 to 2 are filled in order and the
        // array becomes the block's value. A count of 0 gives an empty array, never null.
        return Expression.Block(arrayType, [array, index],
            Expression.Assign(array, Expression.NewArrayBounds(element,
                Expression.Call(s_readCount, reader, Expression.Constant(MinEncodedSize(element))))),
            Expression.Assign(index, Expression.Constant(0)),
            Expression.Loop(
                Expression.IfThenElse(Expression.LessThan(index, Expression.ArrayLength(array)),
                    Expression.Block(
                        Expression.Assign(Expression.ArrayAccess(array, index), ReadValue(element, reader, owner)),
                        Expression.PreIncrementAssign(index)),
                    Expression.Break(done)),
                done),
            array);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadCount(BufferReader reader, int minElementSize)
    {
        int count = reader.ReadInt32();
        // Never reserve room for more elements than the bytes left can hold.
        if (count < 0 || (long)count * minElementSize > reader.Remaining)
        {
            throw BadCount(count, reader.Remaining);
        }
        return count;
    }

    /// <summary>A negative array count, or one with more elements than the bytes left can hold.</summary>
    internal static Exception BadCount(int count, long remaining) => count < 0
        ? new InvalidDataException($"negative array count {count}")
        : new EndOfStreamException($"array count {count} exceeds the {remaining} bytes left");

    private static byte[] ReadByteArray(BufferReader reader)
    {
        // Each element is one byte, so the count itself may not exceed the bytes left.
        int count = ReadCount(reader, 1);
        if (count == 0)
        {
            return [];
        }
        var array = new byte[count];
        reader.ReadRaw(array);
        return array;
    }

    internal static object ReadDynamic(Type fieldType, BufferReader reader, string owner)
    {
        ArgumentNullException.ThrowIfNull(fieldType);
        ArgumentNullException.ThrowIfNull(reader);
        if (IsRecord(fieldType))
        {
            // Goes through the cached layout, whose CreateInstance throws the missing constructor
            // error for a type it can't build.
            SerializableObject record = RecordLayout.For(fieldType).CreateInstance();
            record.Deserialize(reader);
            return record;
        }
        // Array types get no count handling here, unlike in ReadField; they go through the same
        // name lookup as single values. The conversion to object boxes value types.
        return s_dynamicReaders.GetOrAdd((fieldType, owner), static key =>
        {
            var r = Expression.Parameter(typeof(BufferReader), "reader");
            return Expression.Lambda<Func<BufferReader, object>>(
                Expression.Convert(ReadValue(key.Item1, r, key.Item2), typeof(object)), r).Compile();
        })(reader);
    }
}
