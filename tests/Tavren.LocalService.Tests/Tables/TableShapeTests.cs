using System.Reflection;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>The tables know no transport, and every game's table is a subclass of the one base.</summary>
public sealed class TableShapeTests
{
    private static readonly string[] s_transports = ["Tavren.LocalService.SocketIo", "Tavren.LocalService.WebGames", "Tavren.LocalService.Poker13", "Molvane", "Tavren.Net"];

    [Fact]
    public void No_type_of_the_table_layer_names_a_socket_a_connection_or_a_wire_message_in_its_shape()
    {
        var tables = typeof(GameTable<,>).Assembly.GetTypes().Where(t => t.Namespace == typeof(GameTable<,>).Namespace).ToList();
        Assert.Contains(typeof(SeatedTable), tables);
        var found = tables.SelectMany(t => Named(t).Select(n => $"{t.Name} -> {n.FullName}")).Where(Transport).ToList();
        Assert.Empty(found);
    }

    [Theory]
    [InlineData("Tavren.LocalService.Big2.Big2Table")]
    [InlineData("Tavren.LocalService.Muushig.MusTable")]
    [InlineData("Tavren.LocalService.Poker13.Poker13Table")]
    public void Each_games_table_derives_from_the_one_base(string name)
    {
        var type = typeof(GameTable<,>).Assembly.GetType(name, throwOnError: true)!;
        var bases = new List<Type>();
        for (var t = type.BaseType; t is not null; t = t.BaseType) bases.Add(t.IsGenericType ? t.GetGenericTypeDefinition() : t);
        Assert.Contains(typeof(GameTable<,>), bases);
    }

    private static bool Transport(string line) => s_transports.Any(ns => line.Contains(" -> " + ns + ".", StringComparison.Ordinal));

    /// <summary>Every type a type names in its shape: bases, interfaces, fields, properties, events, parameters, results, generic arguments.</summary>
    private static IEnumerable<Type> Named(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var named = new List<Type>();
        if (type.BaseType is { } b) named.Add(b);
        named.AddRange(type.GetInterfaces());
        named.AddRange(type.GetFields(all).Select(f => f.FieldType));
        named.AddRange(type.GetProperties(all).Select(p => p.PropertyType));
        named.AddRange(type.GetEvents(all).Select(e => e.EventHandlerType!));
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            named.AddRange(m.GetParameters().Select(p => p.ParameterType));
            if (m is MethodInfo mi) named.Add(mi.ReturnType);
        }
        return named.SelectMany(Unfold).Where(t => t.FullName is not null).Distinct();
    }

    private static IEnumerable<Type> Unfold(Type t)
    {
        if (t.HasElementType) return Unfold(t.GetElementType()!);
        if (!t.IsGenericType) return [t];
        return t.GetGenericArguments().SelectMany(Unfold).Prepend(t.GetGenericTypeDefinition());
    }
}
