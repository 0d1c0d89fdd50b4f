using System.Linq.Expressions;
using System.Reflection;

namespace Molvane.Model.IO;

/// <summary>
/// The read walk of a record, compiled for a reader on a frame read in place (the receive path's
/// case): the frame's address, the read offset and the end live in locals, so that a run of
/// fixed-width fields costs one bounds check for the run and one load per field, and an array of
/// fixed-width values one check for all its elements; texts are read at the offset too. Nested
/// records and anything else go through the reader's own rules, with the offset handed to the
/// reader before and taken back after. Values and failures are those of the reader's
/// field-by-field walk.
/// </summary>
internal static class FrameWalk
{
    private static readonly PropertyInfo s_frameAddress = typeof(BufferReader).GetProperty(nameof(BufferReader.FrameAddress), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly PropertyInfo s_frameOffset = typeof(BufferReader).GetProperty(nameof(BufferReader.FrameOffset), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly PropertyInfo s_frameEnd = typeof(BufferReader).GetProperty(nameof(BufferReader.FrameEnd), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_pastEnd = Reader(nameof(BufferReader.PastEnd));
    private static readonly MethodInfo s_bytesAt = Reader(nameof(BufferReader.BytesAt));
    private static readonly MethodInfo s_textAt = Reader(nameof(BufferReader.TextAt));
    private static readonly MethodInfo s_badCount = typeof(ValueCodecs).GetMethod(nameof(ValueCodecs.BadCount), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The fixed-width value types, their width and the load of one at an offset.</summary>
    private static readonly Dictionary<Type, (int Size, MethodInfo Load)> s_fixed = new()
    {
        [typeof(byte)] = (sizeof(byte), Reader(nameof(BufferReader.ByteAt))),
        [typeof(short)] = (sizeof(short), Reader(nameof(BufferReader.Int16At))),
        [typeof(int)] = (sizeof(int), Reader(nameof(BufferReader.Int32At))),
        [typeof(long)] = (sizeof(long), Reader(nameof(BufferReader.Int64At))),
    };

    private static MethodInfo Reader(string name) => typeof(BufferReader).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// The steps that create a record of <paramref name="layout"/>'s type and read its fields from
    /// <paramref name="reader"/>, which must be on a frame read in place; they end in the record and
    /// leave the reader after its last field. Only for a type that <see cref="RecordLayout.CanCreate"/>.
    /// </summary>
    public static Expression ReadNew(RecordLayout layout, ParameterExpression reader)
    {
        var walk = new Walk(reader);
        var record = Expression.Variable(layout.Type, "record");
        var body = new List<Expression>
        {
            Expression.Assign(walk.Frame, Expression.Property(reader, s_frameAddress)),
            Expression.Assign(walk.At, Expression.Property(reader, s_frameOffset)),
            Expression.Assign(walk.End, Expression.Property(reader, s_frameEnd)),
            Expression.Assign(record, Expression.New(layout.Type)),
        };
        IReadOnlyList<FieldInfo> fields = layout.SerializedFields;
        for (int i = 0; i < fields.Count;)
        {
            if (s_fixed.ContainsKey(fields[i].FieldType))
            {
                int first = i;
                while (i < fields.Count && s_fixed.ContainsKey(fields[i].FieldType))
                {
                    i++;
                }
                body.AddRange(walk.Run(record, fields.Skip(first).Take(i - first)));
                continue;
            }
            FieldInfo field = fields[i++];
            Type? element = field.FieldType.IsSZArray ? field.FieldType.GetElementType() : null;
            body.Add(field.FieldType == typeof(string) ? ValueCodecs.AssignField(record, field, walk.Text())
                : element is not null && (element == typeof(string) || s_fixed.ContainsKey(element)) ? ValueCodecs.AssignField(record, field, walk.Array(element))
                : walk.ThroughReader(record, field, layout.Type.Name));
        }
        body.Add(walk.HandBack());
        body.Add(record);
        return Expression.Block(layout.Type, [walk.Frame, walk.At, walk.End, record], body);
    }

    private sealed class Walk(ParameterExpression reader)
    {
        public ParameterExpression Frame { get; } = Expression.Variable(typeof(nint), "frame");
        public ParameterExpression At { get; } = Expression.Variable(typeof(int), "at");
        public ParameterExpression End { get; } = Expression.Variable(typeof(int), "end");

        /// <summary>Fails with end-of-data unless <paramref name="count"/> more bytes are there.</summary>
        private Expression Need(Expression count) =>
            Expression.IfThen(Expression.LessThan(Expression.Subtract(End, At), count),
                Expression.Throw(Expression.Call(s_pastEnd)));

        private Expression Load(Type type, Expression offset) => Expression.Call(s_fixed[type].Load, Frame, offset);

        /// <summary>Consecutive fixed-width fields: one check for the run, then each at its offset.</summary>
        public IEnumerable<Expression> Run(ParameterExpression record, IEnumerable<FieldInfo> fields)
        {
            var steps = new List<Expression>();
            int offset = 0;
            foreach (FieldInfo field in fields)
            {
                steps.Add(ValueCodecs.AssignField(record, field, Load(field.FieldType, Expression.Add(At, Expression.Constant(offset)))));
                offset += s_fixed[field.FieldType].Size;
            }
            steps.Insert(0, Need(Expression.Constant(offset)));
            steps.Add(Expression.AddAssign(At, Expression.Constant(offset)));
            return steps;
        }

        /// <summary>A text at the offset, which moves past it.</summary>
        public Expression Text() => Expression.Call(s_textAt, Frame, At, End);

        /// <summary>
        /// count, then that many texts or fixed-width values; the count is checked once against the
        /// bytes left, which hold all the fixed-width values when it passes.
        /// </summary>
        public Expression Array(Type element)
        {
            int size = element == typeof(string) ? sizeof(short) : s_fixed[element].Size;
            Type arrayType = element.MakeArrayType();
            var count = Expression.Variable(typeof(int), "count");
            var array = Expression.Variable(arrayType, "array");
            var index = Expression.Variable(typeof(int), "i");
            LabelTarget done = Expression.Label("done");
            Expression left = Expression.Subtract(End, At);
            var steps = new List<Expression>
            {
                Need(Expression.Constant(sizeof(int))),
                Expression.Assign(count, Load(typeof(int), At)),
                Expression.AddAssign(At, Expression.Constant(sizeof(int))),
                Expression.IfThen(
                    Expression.OrElse(Expression.LessThan(count, Expression.Constant(0)),
                        Expression.GreaterThan(Expression.Multiply(Expression.Convert(count, typeof(long)), Expression.Constant((long)size)),
                            Expression.Convert(left, typeof(long)))),
                    Expression.Throw(Expression.Call(s_badCount, count, Expression.Convert(left, typeof(long))))),
            };
            if (element == typeof(byte))
            {
                steps.Add(Expression.Assign(array, Expression.Call(s_bytesAt, Frame, At, count)));
                steps.Add(Expression.AddAssign(At, count));
            }
            else if (element == typeof(string))
            {
                steps.Add(Expression.Assign(array, Expression.NewArrayBounds(element, count)));
                steps.Add(Expression.Assign(index, Expression.Constant(0)));
                steps.Add(Expression.Loop(
                    Expression.IfThenElse(Expression.LessThan(index, count),
                        Expression.Block(
                            Expression.Assign(Expression.ArrayAccess(array, index), Text()),
                            Expression.PreIncrementAssign(index)),
                        Expression.Break(done)),
                    done));
            }
            else
            {
                steps.Add(Expression.Assign(array, Expression.NewArrayBounds(element, count)));
                steps.Add(Expression.Assign(index, Expression.Constant(0)));
                steps.Add(Expression.Loop(
                    Expression.IfThenElse(Expression.LessThan(index, count),
                        Expression.Block(
                            Expression.Assign(Expression.ArrayAccess(array, index), Load(element, At)),
                            Expression.AddAssign(At, Expression.Constant(size)),
                            Expression.PreIncrementAssign(index)),
                        Expression.Break(done)),
                    done));
            }
            steps.Add(array);
            return Expression.Block(arrayType, [count, array, index], steps);
        }

        /// <summary>A field the reader reads by its own rules, from the walk's offset on.</summary>
        public Expression ThroughReader(ParameterExpression record, FieldInfo field, string owner) =>
            Expression.Block(
                HandBack(),
                ValueCodecs.AssignField(record, field, ValueCodecs.ReadField(field.FieldType, reader, owner)),
                Expression.Assign(At, Expression.Property(reader, s_frameOffset)));

        /// <summary>Moves the reader to the walk's offset.</summary>
        public Expression HandBack() => Expression.Assign(Expression.Property(reader, s_frameOffset), At);
    }
}
