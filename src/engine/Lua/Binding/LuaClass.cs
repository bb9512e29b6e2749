/*
 * Turns chosen members of a .NET type into native functions that a Lua state can call. Members,
 * Function and Property only collect entries; Register runs Compile when no compiled set is
 * cached, and hands the resulting ClassMembers to the state. Compile tries TypedInvokers for a
 * lone method or a property and otherwise builds an expression tree, in which SelfExpr finds the
 * object, Read takes arguments from the Lua stack and PushValue returns results. When a method
 * name has several overloads, Group picks one at call time by their tests. A name that cannot be
 * exposed therefore fails in Register, not in Members.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// A wrapper class declared by its member list: <c>new LuaClass&lt;Foo&gt;().Members("Count", "Add", "New")</c>
/// (or <c>new LuaClass(typeof(SomeStaticClass))</c>).
/// Each named field, property or method group (instance or static; "New" means the constructors) is compiled
/// once into a native function from an expression tree, so calls use no reflection. Overloads are chosen by the
/// Lua types of the arguments; enums are their own userdata, never numbers; out and ref parameters come back as
/// extra results after the return value; byte arrays cross as Lua strings (embedded zeros kept); 64-bit integers
/// as numbers (exact to 2^53).
/// </summary>
public class LuaClass : ILuaClass
{
    private readonly Type type;
    /// <summary>
    /// Names are kept as given and looked up only in Compile; a name listed twice is compiled and
    /// added twice.
    /// </summary>
    private readonly List<string> names = [];
    private readonly List<(string Name, NativeFunction Function, bool Static, int Results)> functions = [];
    private readonly List<(string Name, NativeFunction? Getter, NativeFunction? Setter, bool Static)> properties = [];
    /// <summary>
    /// The cached result of Compile. Each method that adds entries must set it back to null, or the
    /// next Register would hand out a set without the new entries.
    /// </summary>
    private ClassMembers? compiled;

    /// <summary>
    /// The name defaults to the type's short name. It is what the class is registered under and the
    /// prefix of the function names given to the argument readers, as in "Foo.Count".
    /// </summary>
    public LuaClass(Type type, string? name = null)
    {
        this.type = type;
        Name = name ?? type.Name;
    }

    public Type Type => type;
    public string Name { get; }

    /// <summary>Exposes the named members.</summary>
    public LuaClass Members(params string[] memberNames)
    {
        names.AddRange(memberNames);
        compiled = null;
        return this;
    }

    /// <summary>Exposes a hand-written native function as a method (self at index 1) or as a static function.</summary>
    public LuaClass Function(string name, NativeFunction function, bool isStatic = false, int results = LuaApi.MultipleResults)
    {
        functions.Add((name, function, isStatic, results));
        compiled = null;
        return this;
    }

    /// <summary>
    /// Exposes a property through hand-written accessors, for values that need a conversion of their own (a script
    /// function kept as a delegate). The getter gets self at index 1 and pushes one value; the setter gets self and
    /// the new value. Either may be null for a read-only or write-only property.
    /// </summary>
    public LuaClass Property(string name, NativeFunction? getter, NativeFunction? setter, bool isStatic = false)
    {
        properties.Add((name, getter, setter, isStatic));
        compiled = null;
        return this;
    }

    /// <summary>
    /// Compiling is the costly step, so one ClassMembers object serves every state registered until
    /// another entry is added. The cache is filled without a lock.
    /// </summary>
    public void Register(LuaState lua) => lua.RegisterMembers(type, Name, compiled ??= Compile());

    /// <summary>
    /// FlattenHierarchy is needed for public static members inherited from a base class, which
    /// reflection otherwise leaves out of the search.
    /// </summary>
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private ClassMembers Compile()
    {
        var m = new ClassMembers();
        foreach (var name in names)
        {
            // "New" is taken before any lookup, so a real member of that name cannot be reached
            // through Members. Constructors join the static methods because a call to them has no
            // self.
            if (name == "New")
            {
                var ctors = type.GetConstructors();
                if (ctors.Length == 0 && !type.IsValueType) throw new InvalidOperationException($"{type.Name} has no public constructor");
                m.StaticMethods.Add(Group(name, ctors.Select(c => Overload(c, name)).ToList()));
                continue;
            }
            // A method name can return several entries, one per overload. The kind of the first
            // one decides the branch; fields and properties use that entry alone.
            var found = type.GetMember(name, Any);
            if (found.Length == 0) throw new InvalidOperationException($"{type.Name} has no public member '{name}'");
            switch (found[0])
            {
                case FieldInfo f: AddField(m, f); break;
                case PropertyInfo p: AddProperty(m, p); break;
                case MethodInfo:
                    // Generic definitions cannot be called without type arguments, and accessors
                    // and operators have special names. Methods declared by object are dropped
                    // too, though an override such as a class's own ToString stays, since its
                    // declaring type is that class.
                    var methods = found.OfType<MethodInfo>()
                        .Where(x => !x.IsGenericMethodDefinition && !x.IsSpecialName && x.DeclaringType != typeof(object)).ToList();
                    // The group goes into one table, either static or instance, and the two kinds
                    // read their arguments from different indexes, so a mixture is refused.
                    if (methods.Count == 0 || methods.Any(x => x.IsStatic != methods[0].IsStatic))
                        throw new InvalidOperationException($"{type.Name}.{name} mixes static and instance methods, or has none to expose");
                    // Only a lone method can skip the overload tests. TypedInvokers returns null
                    // for a shape it does not handle, and the method then goes through Overload
                    // like the rest.
                    var typed = methods.Count == 1 ? TypedInvokers.Method(methods[0], type, Name + "." + name) : null;
                    var group = typed is not null
                        ? new ClassMembers.Member(name, typed, methods[0].ReturnType == typeof(void) ? 0 : 1)
                        : Group(name, methods.Select(x => Overload(x, name)).ToList());
                    (methods[0].IsStatic ? m.StaticMethods : m.Methods).Add(group);
                    break;
                default: throw new InvalidOperationException($"{type.Name}.{name} is not a field, property or method");
            }
        }
        foreach (var (name, fn, isStatic, results) in functions)
            (isStatic ? m.StaticMethods : m.Methods).Add(new(name, fn, results));
        foreach (var (name, getter, setter, isStatic) in properties)
        {
            // The result count is fixed here, at one for a getter and zero for a setter, whatever
            // the hand-written function returns. A getter must therefore push exactly one value.
            if (getter is not null) (isStatic ? m.StaticGetters : m.Getters).Add(new(name, s => { getter(s); return 1; }, 1));
            if (setter is not null) (isStatic ? m.StaticSetters : m.Setters).Add(new(name, s => { setter(s); return 0; }, 0));
        }
        return m;
    }

    /// <summary>
    /// Expression trees match parameters by reference, not by name. Every tree must use this one
    /// instance; a second parameter called "s" would be unbound when the lambda is compiled.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");

    /// <summary>
    /// The body's last expression must be an int, the number of results pushed, because that is
    /// what the native function returns.
    /// </summary>
    private static NativeFunction Lambda(Expression body) => Expression.Lambda<NativeFunction>(body, S).Compile();

    private void AddField(ClassMembers m, FieldInfo f)
    {
        string fname = Name + "." + f.Name;
        // A const field has no storage to load at run time, so its value is read once here and
        // placed in the tree.
        Expression value = f.IsLiteral
            ? Expression.Constant(f.GetRawConstantValue(), f.FieldType)
            : Expression.Field(f.IsStatic ? null : SelfExpr(fname), f);
        (f.IsStatic ? m.StaticGetters : m.Getters).Add(new(f.Name, Lambda(Expression.Block(PushValue(value), Expression.Constant(1))), 1));
        // Const and readonly fields get a getter only.
        if (f.IsLiteral || f.IsInitOnly) return;
        // The new value is at index 2 for static fields as well as instance ones, so static
        // setters must be called with index 1 occupied.
        var assign = Expression.Assign(Expression.Field(f.IsStatic ? null : SelfExpr(fname), f), Read(f.FieldType, 2, fname));
        // For a struct, SelfExpr yields the result of a call, so an assignment would change a
        // temporary copy and be lost. Instance fields of structs are therefore read-only to
        // scripts.
        if (!f.IsStatic && type.IsValueType) return;
        (f.IsStatic ? m.StaticSetters : m.Setters).Add(new(f.Name, Lambda(Expression.Block(assign, Expression.Constant(0))), 0));
    }

    private void AddProperty(ClassMembers m, PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0) throw new InvalidOperationException($"{type.Name}.{p.Name} is an indexer");
        string fname = Name + "." + p.Name;
        // Both calls return public accessors only, so a property with a private setter becomes
        // read-only. At least one is present, because the lookup finds public properties alone.
        var get = p.GetGetMethod();
        var set = p.GetSetMethod();
        bool isStatic = (get ?? set)!.IsStatic;
        if (get is not null)
        {
            // A typed getter is preferred; the tree covers what TypedInvokers declines, such as
            // instance properties of a struct.
            var getter = TypedInvokers.Getter(p, type, fname)
                ?? Lambda(Expression.Block(PushValue(Expression.Property(isStatic ? null : SelfExpr(fname), p)), Expression.Constant(1)));
            (isStatic ? m.StaticGetters : m.Getters).Add(new(p.Name, getter, 1));
        }
        // Instance properties of structs get no setter, for the same reason as their fields.
        // Static properties of a struct do get one, and it comes from the tree, since
        // TypedInvokers.Setter declines struct owners.
        if (set is not null && (isStatic || !type.IsValueType))
        {
            var setter = TypedInvokers.Setter(p, type, fname)
                ?? Lambda(Expression.Block(Expression.Assign(Expression.Property(isStatic ? null : SelfExpr(fname), p), Read(p.PropertyType, 2, fname)), Expression.Constant(0)));
            (isStatic ? m.StaticSetters : m.Setters).Add(new(p.Name, setter, 0));
        }
    }

    /// <summary>
    /// One overload as two functions over the same stack: Matches looks at the count and types of
    /// the arguments, Invoke reads them and makes the call. Results is 0, 1 or MultipleResults, and
    /// Specificity counts the tested parameters that are not plain object.
    /// </summary>
    private sealed record CompiledOverload(Func<LuaState, bool> Matches, NativeFunction Invoke, int Results, int Specificity);

    private static ClassMembers.Member Group(string name, List<CompiledOverload> overloads)
    {
        // A lone overload is called without its Matches test, so a wrong argument is reported by
        // the reader of that argument instead of the general message below.
        if (overloads.Count == 1) return new(name, overloads[0].Invoke, overloads[0].Results);
        // More specific overloads are tried first: with f(object) at 0 and f(string) at 1, a
        // string reaches the second. The sort is stable, so equal scores keep the order reflection
        // gave.
        var ordered = overloads.OrderByDescending(o => o.Specificity).ToArray();
        // A fixed result count can be declared only if the overloads agree on it.
        int results = ordered.All(o => o.Results == ordered[0].Results) ? ordered[0].Results : LuaApi.MultipleResults;
        return new(name, s =>
        {
            foreach (var o in ordered)
                if (o.Matches(s)) return o.Invoke(s);
            // The list starts at index 1, so for an instance method it includes self. With an
            // empty stack it is empty too.
            var got = string.Join(", ", Enumerable.Range(1, s.Top).Select(s.TypeName));
            throw new LuaException($"no overload of '{name}' takes ({got})");
        }, results);
    }

    /// <summary>
    /// Builds the call and its test side by side in one pass over the parameters. For an instance
    /// method bool TryGet(string key, out int value), key is read at index 2, value takes no
    /// argument, and the call pushes the bool and then the int, two results in all.
    /// </summary>
    private CompiledOverload Overload(MethodBase method, string luaName)
    {
        string fname = Name + "." + luaName;
        bool isStatic = method.IsStatic || method is ConstructorInfo;
        int first = isStatic ? 1 : 2;
        var pars = method.GetParameters();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var outs = new List<ParameterExpression>();
        var tests = new List<Expression>();
        // The Lua index advances only for parameters that consume an argument, so it can fall
        // behind the parameter position once an out parameter has been passed.
        int luaIndex = first, required = 0, optional = 0, specificity = 0;

        foreach (var p in pars)
        {
            var type = p.ParameterType;
            // A by-ref parameter is passed as a local variable, which the call writes to and which
            // is pushed afterwards. Unless it is out, the local is first filled from the stack, so
            // that read must stand in the body before the call.
            if (type.IsByRef)
            {
                var elem = type.GetElementType()!;
                var v = Expression.Variable(elem, p.Name);
                locals.Add(v);
                outs.Add(v);
                args.Add(v);
                if (p.IsOut) continue;
                body.Add(Expression.Assign(v, Read(elem, luaIndex, fname)));
                tests.Add(Test(elem, luaIndex, ref specificity));
                luaIndex++;
                required++;
                continue;
            }
            if (type == typeof(object[]) && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                // params object[]: every remaining argument.
                args.Add(Expression.Call(typeof(LuaArg).GetMethod(nameof(LuaArg.Rest))!, S, Expression.Constant(luaIndex)));
                // Lifts the upper limit on the argument count. Half of the maximum is used so that
                // adding the required count below does not overflow. A params array comes last, so
                // nothing increments this value afterwards.
                optional = int.MaxValue / 2;
                continue;
            }
            Expression read = Read(type, luaIndex, fname);
            if (p.HasDefaultValue)
            {
                // Reflection reports a null default for a struct declared with "= default", so an
                // empty instance is made, as null cannot be a constant of a value type.
                var def = Expression.Constant(p.DefaultValue is null && type.IsValueType ? Activator.CreateInstance(type) : p.DefaultValue, type);
                // The default is used only when the argument is absent. For a parameter at index
                // 3, a stack of two values gives the default, while an explicit nil in third place
                // still goes to the reader.
                read = Expression.Condition(Expression.GreaterThanOrEqual(Expression.Property(S, nameof(LuaState.Top)), Expression.Constant(luaIndex)), read, def);
                optional++;
            }
            else required++;
            var test = Test(type, luaIndex, ref specificity);
            tests.Add(p.HasDefaultValue
                ? Expression.OrElse(Expression.LessThan(Expression.Property(S, nameof(LuaState.Top)), Expression.Constant(luaIndex)), test)
                : test);
            args.Add(read);
            luaIndex++;
        }

        Expression call = method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi => Expression.Call(mi.IsStatic ? null : SelfExpr(fname), mi, args),
            _ => throw new InvalidOperationException(),
        };
        // Reflection gives a constructor no return type, so its result is pushed as the wrapped
        // type.
        var returnType = method is ConstructorInfo ? type : ((MethodInfo)method).ReturnType;
        int results = outs.Count;
        // The call must run before the outs are pushed, since it fills them. Results leave in the
        // order return value, then by-ref parameters as declared.
        if (returnType == typeof(void)) body.Add(call);
        else
        {
            body.Add(PushValue(call));
            results++;
        }
        foreach (var o in outs) body.Add(PushValue(o));
        body.Add(Expression.Constant(results));
        var invoke = Lambda(Expression.Block(locals, body));

        // The overload test: the argument count fits, and each argument's Lua type fits its parameter.
        var top = Expression.Subtract(Expression.Property(S, nameof(LuaState.Top)), Expression.Constant(first - 1));
        // Self is left out of the count. An instance method with two required parameters and one
        // optional accepts a stack of three or four values; with five, this overload does not
        // match.
        Expression match = Expression.AndAlso(
            Expression.GreaterThanOrEqual(top, Expression.Constant(required)),
            Expression.LessThanOrEqual(top, Expression.Constant(required + optional)));
        // AndAlso stops at the first failure, so the argument tests run only after the count and
        // self have passed.
        if (!isStatic) match = Expression.AndAlso(match, Expression.TypeIs(Expression.Call(S, nameof(LuaState.ToNative), null, Expression.Constant(1)), type));
        foreach (var t in tests) match = Expression.AndAlso(match, t);
        var matches = Expression.Lambda<Func<LuaState, bool>>(match, S).Compile();
        return new CompiledOverload(matches, invoke, results == 1 ? 1 : results == 0 ? 0 : LuaApi.MultipleResults, specificity);
    }

    /// <summary>
    /// The object a method is called on. For classes the type test is written into the wrapper itself (a call to
    /// a generic helper would test the type through the runtime's shared code on every call).
    /// </summary>
    private Expression SelfExpr(string fname)
    {
        // A struct cannot be tested with TypeAs and null, so the generic reader unpacks it.
        if (type.IsValueType)
            return Expression.Call(typeof(LuaArg).GetMethod(nameof(LuaArg.Self))!.MakeGenericMethod(type), S, Expression.Constant(fname));
        // TypeAs gives null both for a missing object and for one of another class, so a single
        // null test covers the two cases. The throw is typed as the class because both branches of
        // the conditional must have the same type.
        var self = Expression.Variable(type, "self");
        return Expression.Block(type, [self],
            Expression.Assign(self, Expression.TypeAs(Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.ToNative))!, Expression.Constant(1)), type)),
            Expression.Condition(Expression.ReferenceNotEqual(self, Expression.Constant(null, type)), self,
                Expression.Throw(Expression.Call(typeof(LuaArg).GetMethod(nameof(LuaArg.SelfError))!, S, Expression.Constant(fname), Expression.Constant(type)), type)));
    }

    /// <summary>
    /// The reader is found by name alone, so the LuaArg methods used here must be public and not
    /// overloaded; GetMethod throws on an ambiguous name.
    /// </summary>
    private static Expression Call(string reader, Type[]? generic, int index, string fname)
    {
        var m = typeof(LuaArg).GetMethod(reader)!;
        if (generic is not null) m = m.MakeGenericMethod(generic);
        return Expression.Call(m, S, Expression.Constant(index), Expression.Constant(fname));
    }

    /// <summary>
    /// Types with a reader of their own. This table is consulted before the general rules, and
    /// other types fall to the object array, enum, struct or class reader.
    /// </summary>
    private static readonly Dictionary<Type, string> readers = new()
    {
        [typeof(double)] = nameof(LuaArg.Double), [typeof(float)] = nameof(LuaArg.Single),
        [typeof(int)] = nameof(LuaArg.Int32), [typeof(uint)] = nameof(LuaArg.UInt32),
        [typeof(short)] = nameof(LuaArg.Int16), [typeof(ushort)] = nameof(LuaArg.UInt16),
        [typeof(byte)] = nameof(LuaArg.Byte), [typeof(sbyte)] = nameof(LuaArg.SByte),
        [typeof(long)] = nameof(LuaArg.Int64), [typeof(ulong)] = nameof(LuaArg.UInt64),
        [typeof(bool)] = nameof(LuaArg.Boolean), [typeof(string)] = nameof(LuaArg.String),
        [typeof(byte[])] = nameof(LuaArg.Bytes), [typeof(LuaFunction)] = nameof(LuaArg.Function),
        [typeof(LuaTable)] = nameof(LuaArg.Table), [typeof(object)] = nameof(LuaArg.Any),
        [typeof(object[])] = nameof(LuaArg.Array),
    };

    /// <summary>An array of native objects of one class (transforms, buttons), read from a script table.</summary>
    private static bool IsObjectArray(Type type) =>
        type.IsArray && type != typeof(object[]) && type.GetElementType() is { IsValueType: false } e && e != typeof(string);

    /// <summary>The <see cref="LuaArg"/> reader of a parameter type: (state, index, function name) to a value of it.</summary>
    internal static MethodInfo ReaderOf(Type type)
    {
        // An enum is also a value type, so it must be tested first. Read makes the same choices
        // for expression trees; a new kind of type has to be added to both, and to Test.
        if (readers.TryGetValue(type, out var r)) return typeof(LuaArg).GetMethod(r)!;
        if (IsObjectArray(type)) return typeof(LuaArg).GetMethod(nameof(LuaArg.Objects))!.MakeGenericMethod(type.GetElementType()!);
        var generic = type.IsEnum ? nameof(LuaArg.Enum) : type.IsValueType ? nameof(LuaArg.Value) : nameof(LuaArg.Object);
        return typeof(LuaArg).GetMethod(generic)!.MakeGenericMethod(type);
    }

    private static Expression Read(Type type, int index, string fname)
    {
        // Numbers are read in the wrapper itself, the commonest argument of all.
        if (type == typeof(double))
            return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.CheckNumber))!, Expression.Constant(index), Expression.Constant(fname));
        // The number is checked as a double and then narrowed, so precision beyond a float is
        // lost.
        if (type == typeof(float))
            return Expression.Convert(Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.CheckNumber))!, Expression.Constant(index), Expression.Constant(fname)), typeof(float));
        if (readers.TryGetValue(type, out var r)) return Call(r, null, index, fname);
        if (type.IsEnum) return Call(nameof(LuaArg.Enum), [type], index, fname);
        if (IsObjectArray(type)) return Call(nameof(LuaArg.Objects), [type.GetElementType()!], index, fname);
        if (type.IsValueType) return Call(nameof(LuaArg.Value), [type], index, fname);
        return Call(nameof(LuaArg.Object), [type], index, fname);
    }

    /// <summary>
    /// Chooses the check that Matches runs for one parameter and adds one to the score unless the
    /// type is object. Numeric types share a check and a score, so f(int) and f(double) tie and the
    /// one reflection lists first is called.
    /// </summary>
    private static Expression Test(Type type, int index, ref int specificity)
    {
        string name;
        Type[]? generic = null;
        if (type == typeof(object)) name = nameof(LuaArg.IsAny);
        else
        {
            specificity++;
            if (type == typeof(bool)) name = nameof(LuaArg.IsBoolean);
            else if (type.IsPrimitive) name = nameof(LuaArg.IsNumber);
            else if (type == typeof(string) || type == typeof(byte[])) name = nameof(LuaArg.IsStringOrNil);
            else if (type == typeof(LuaFunction)) name = nameof(LuaArg.IsFunctionOrNil);
            else if (type == typeof(LuaTable) || type == typeof(object[]) || IsObjectArray(type)) name = nameof(LuaArg.IsTableOrNil);
            else if (type.IsEnum) { name = nameof(LuaArg.IsEnum); generic = [type]; }
            else if (type.IsValueType) { name = nameof(LuaArg.IsValue); generic = [type]; }
            else { name = nameof(LuaArg.IsObjectOrNil); generic = [type]; }
        }
        var m = typeof(LuaArg).GetMethod(name)!;
        if (generic is not null) m = m.MakeGenericMethod(generic);
        return Expression.Call(m, S, Expression.Constant(index));
    }

    /// <summary>Pushes a value of any exposed type.</summary>
    private static Expression PushValue(Expression value)
    {
        var t = value.Type;
        // Bool is a primitive as well, but has no conversion to double, so it must be handled
        // before the next test.
        if (t == typeof(bool)) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.Push), [typeof(bool)])!, value);
        // Char and the native-sized integers are left out here and reach the boxed push at the
        // end.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(nint) && t != typeof(nuint))
            return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.Push), [typeof(double)])!, Expression.Convert(value, typeof(double)));
        if (t == typeof(string)) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.Push), [typeof(string)])!, value);
        if (t == typeof(byte[])) return Expression.Call(typeof(LuaClassPush).GetMethod(nameof(LuaClassPush.Bytes))!, S, value);
        // Enums go through PushEnum, which keeps them apart from the numbers they are stored as.
        if (t.IsEnum) return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushEnum))!, Expression.Convert(value, typeof(Enum)));
        return Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.Push), [typeof(object)])!, Expression.Convert(value, typeof(object)));
    }
}

/// <summary>The wrapper class of <typeparamref name="T"/>.</summary>
public sealed class LuaClass<T>(string? name = null) : LuaClass(typeof(T), name);

/// <summary>Pushers for compiled wrappers that need a null test.</summary>
public static class LuaClassPush
{
    /// <summary>
    /// Found by name from PushValue and used as a delegate by the typed invokers, so its name,
    /// visibility and parameter order are relied on by both.
    /// </summary>
    public static void Bytes(LuaState s, byte[]? bytes)
    {
        if (bytes is null) s.PushNil();
        else s.PushBytes(bytes);
    }
}
