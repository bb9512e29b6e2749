/*
 * Builds native functions for methods and properties from small generic classes instead of
 * expression trees. Method, Getter and Setter check the shape of a member, choose the matching
 * invoker class, close it over the owner, parameter and return types, and create it with a
 * delegate to the member and the name used in errors. Bind then turns that object's Invoke into
 * the native function. At call time Invoke tests self, reads arguments through Arg, calls the
 * delegate and pushes what comes back through Result. A null return tells LuaClass to compile the
 * member as a tree instead.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// Native functions for the plain members of a wrapper class: methods of up to four ordinary parameters and
/// properties, on classes or static classes. Each is a small generic class made once per member, calling the
/// member through a delegate bound to it: ordinary compiled code, which the runtime optimises as any other
/// (a wrapper compiled from an expression tree pays several nanoseconds more on every call). Members of other
/// shapes (out and ref parameters, defaults, params arrays, overloads, constructors, structs) stay compiled.
/// </summary>
internal static class TypedInvokers
{
    /// <summary>
    /// The invoker classes below go up to four parameters. Raising this limit also needs new
    /// classes and new cases in the switch of Method; without them the switch yields null and the
    /// method is declined.
    /// </summary>
    private const int MaxParameters = 4;

    /// <summary>The native function of a method, or null when its shape is not one of these.</summary>
    public static NativeFunction? Method(MethodInfo m, Type owner, string fname)
    {
        // The instance invokers constrain their owner to a class, so closing one over a struct
        // would throw; such methods are declined first. Static methods of a struct have no self
        // and are accepted.
        if (m.IsGenericMethodDefinition || (!m.IsStatic && owner.IsValueType)) return null;
        var pars = m.GetParameters();
        if (pars.Length > MaxParameters) return null;
        // The invokers read every parameter from the stack on each call. They have no step for
        // filling in a default or gathering the remaining arguments, so one such parameter
        // declines the whole method.
        foreach (var p in pars)
            if (!Plain(p.ParameterType) || p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute), false)) return null;
        var returns = m.ReturnType != typeof(void);
        // This declines methods that return by reference, for example, as a ref type cannot be a
        // generic argument.
        if (returns && !Plain(m.ReturnType)) return null;

        // The order must match the generic parameters of the invokers: owner, then parameters,
        // then return type. For an instance method int Find(string, bool) on Foo the list is Foo,
        // string, bool, int, which closes Func2 as Func2<Foo, string, bool, int>.
        var types = new List<Type>();
        if (!m.IsStatic) types.Add(owner);
        types.AddRange(pars.Select(p => p.ParameterType));
        if (returns) types.Add(m.ReturnType);
        // The key is static or not, returns a value or not, and the parameter count. An instance
        // method's self is not counted, so the digit in a class name is the number of Lua
        // arguments after self.
        var shape = (m.IsStatic, returns, pars.Length) switch
        {
            (false, false, 0) => typeof(Action0<>), (false, false, 1) => typeof(Action1<,>), (false, false, 2) => typeof(Action2<,,>),
            (false, false, 3) => typeof(Action3<,,,>), (false, false, 4) => typeof(Action4<,,,,>),
            (false, true, 0) => typeof(Func0<,>), (false, true, 1) => typeof(Func1<,,>), (false, true, 2) => typeof(Func2<,,,>),
            (false, true, 3) => typeof(Func3<,,,,>), (false, true, 4) => typeof(Func4<,,,,,>),
            (true, false, 0) => typeof(StaticAction0), (true, false, 1) => typeof(StaticAction1<>), (true, false, 2) => typeof(StaticAction2<,>),
            (true, false, 3) => typeof(StaticAction3<,,>), (true, false, 4) => typeof(StaticAction4<,,,>),
            (true, true, 0) => typeof(StaticFunc0<>), (true, true, 1) => typeof(StaticFunc1<,>), (true, true, 2) => typeof(StaticFunc2<,,>),
            (true, true, 3) => typeof(StaticFunc3<,,,>), (true, true, 4) => typeof(StaticFunc4<,,,,>),
            _ => null,
        };
        if (shape is null) return null;
        // StaticAction0 has no type parameters, and MakeGenericType would throw on it.
        var closed = shape.IsGenericTypeDefinition ? shape.MakeGenericType([.. types]) : shape;
        // Each invoker states which delegate type it takes, so the choice made above need not be
        // repeated for Action and Func types.
        var delegateType = (Type)closed.GetField("DelegateType", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        // The delegate is made without a target, so for an instance method self becomes its first
        // parameter and one delegate serves all objects of the class.
        return Bind(closed, Activator.CreateInstance(closed, m.CreateDelegate(delegateType), fname)!);
    }

    /// <summary>The native getter of a property (self at 1, one result), or null when its type is not plain.</summary>
    public static NativeFunction? Getter(PropertyInfo p, Type owner, string fname)
    {
        // Only a public getter is used. A getter is a function without parameters, so the Func0
        // invokers fit it unchanged, with self as the sole input when it is not static.
        var get = p.GetGetMethod();
        if (get is null || !Plain(p.PropertyType) || (!get.IsStatic && owner.IsValueType)) return null;
        var closed = get.IsStatic ? typeof(StaticFunc0<>).MakeGenericType(p.PropertyType) : typeof(Func0<,>).MakeGenericType(owner, p.PropertyType);
        return Make(closed, get, fname);
    }

    /// <summary>The native setter of a property (self at 1, the value at 2), or null when its type is not plain.</summary>
    public static NativeFunction? Setter(PropertyInfo p, Type owner, string fname)
    {
        var set = p.GetSetMethod();
        // Struct owners are declined even for static properties, unlike in Getter; LuaClass
        // compiles those setters itself.
        if (set is null || !Plain(p.PropertyType) || owner.IsValueType) return null;
        // Setters have a static class of their own because the new value is at index 2, while
        // StaticAction1 would read index 1.
        var closed = set.IsStatic ? typeof(StaticSetter<>).MakeGenericType(p.PropertyType) : typeof(InstanceSetter<,>).MakeGenericType(owner, p.PropertyType);
        return Make(closed, set, fname);
    }

    /// <summary>
    /// The closing steps of Method for a class already chosen. The accessor's signature must agree
    /// with the invoker's DelegateType, or CreateDelegate throws.
    /// </summary>
    private static NativeFunction Make(Type closed, MethodInfo m, string fname)
    {
        var delegateType = (Type)closed.GetField("DelegateType", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        return Bind(closed, Activator.CreateInstance(closed, m.CreateDelegate(delegateType), fname)!);
    }

    /// <summary>The invoker's own method as the native function: a delegate made through the interface would dispatch on every call.</summary>
    private static NativeFunction Bind(Type closed, object invoker) =>
        (NativeFunction)Delegate.CreateDelegate(typeof(NativeFunction), invoker, closed.GetMethod(nameof(IInvoker.Invoke))!);

    /// <summary>A type a generic argument can be and a Lua value can cross as.</summary>
    private static bool Plain(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && t != typeof(void);

    /// <summary>
    /// Gives the invokers a common method name, by which Bind finds Invoke on the closed class.
    /// Calls do not go through the interface.
    /// </summary>
    private interface IInvoker
    {
        /// <summary>
        /// Returns the number of values pushed: 0 for actions and setters, 1 for functions.
        /// </summary>
        int Invoke(LuaState s);
    }

    // The invokers of instance members test the object a member is called on in their own code: its exact class
    // first (the cheap test), then any subclass. A helper shared by them, generic or in a generic base, would have
    // the runtime look the class up on every call.

    /// <summary>The slow half of the test on the object a member is called on: a subclass, or the error.</summary>
    private static T Subclass<T>(LuaState s, object? o, string f) where T : class =>
        o as T ?? throw LuaArg.SelfError(s, f, typeof(T));

    /// <summary>
    /// The pattern of the instance invokers: a delegate with self first, and the name used when
    /// self or an argument is wrong. The constructor must keep these two parameters in this order,
    /// since the object is created by reflection.
    /// </summary>
    private sealed class Action0<T>(Action<T> call, string f) : IInvoker where T : class
    {
        /// <summary>
        /// Looked up by this exact name as a public static field. Every invoker must declare it,
        /// with the same type as its first constructor parameter.
        /// </summary>
        public static readonly Type DelegateType = typeof(Action<T>);
        /// <summary>
        /// Unsafe.As does no check of its own, so it may run only after the exact type test. A
        /// null, a derived object or one of another class goes to Subclass, which returns the
        /// derived object and throws for the other two.
        /// </summary>
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); call(self); return 0; }
    }

    private sealed class Action1<T, A>(Action<T, A> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Action<T, A>);
        /// <summary>
        /// Self is resolved before any argument is read, so a call on the wrong object reports that
        /// first. Arguments after self start at index 2.
        /// </summary>
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); call(self, Arg<A>.Read(s, 2, f)); return 0; }
    }

    private sealed class Action2<T, A, B>(Action<T, A, B> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Action<T, A, B>);
        /// <summary>
        /// C# evaluates call arguments from left to right, so the first bad argument is the one
        /// reported, and the member is not entered unless all of them could be read.
        /// </summary>
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); call(self, Arg<A>.Read(s, 2, f), Arg<B>.Read(s, 3, f)); return 0; }
    }

    private sealed class Action3<T, A, B, C>(Action<T, A, B, C> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Action<T, A, B, C>);
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); call(self, Arg<A>.Read(s, 2, f), Arg<B>.Read(s, 3, f), Arg<C>.Read(s, 4, f)); return 0; }
    }

    private sealed class Action4<T, A, B, C, D>(Action<T, A, B, C, D> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Action<T, A, B, C, D>);
        /// <summary>
        /// The widest instance action: self at index 1 and arguments at 2 to 5. Values beyond index
        /// 5 are not looked at.
        /// </summary>
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); call(self, Arg<A>.Read(s, 2, f), Arg<B>.Read(s, 3, f), Arg<C>.Read(s, 4, f), Arg<D>.Read(s, 5, f)); return 0; }
    }

    private sealed class Func0<T, R>(Func<T, R> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Func<T, R>);
        /// <summary>
        /// Also serves instance property getters. The result is pushed after the call returns, so a
        /// member that throws leaves no result behind from here.
        /// </summary>
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); Result<R>.Push(s, call(self)); return 1; }
    }

    private sealed class Func1<T, A, R>(Func<T, A, R> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Func<T, A, R>);
        /// <summary>
        /// The return type comes last in the type parameters, as in the Func delegate it mirrors.
        /// </summary>
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); Result<R>.Push(s, call(self, Arg<A>.Read(s, 2, f))); return 1; }
    }

    private sealed class Func2<T, A, B, R>(Func<T, A, B, R> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Func<T, A, B, R>);
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); Result<R>.Push(s, call(self, Arg<A>.Read(s, 2, f), Arg<B>.Read(s, 3, f))); return 1; }
    }

    private sealed class Func3<T, A, B, C, R>(Func<T, A, B, C, R> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Func<T, A, B, C, R>);
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); Result<R>.Push(s, call(self, Arg<A>.Read(s, 2, f), Arg<B>.Read(s, 3, f), Arg<C>.Read(s, 4, f))); return 1; }
    }

    private sealed class Func4<T, A, B, C, D, R>(Func<T, A, B, C, D, R> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Func<T, A, B, C, D, R>);
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); Result<R>.Push(s, call(self, Arg<A>.Read(s, 2, f), Arg<B>.Read(s, 3, f), Arg<C>.Read(s, 4, f), Arg<D>.Read(s, 5, f))); return 1; }
    }

    private sealed class StaticAction0(Action call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Action);
        /// <summary>
        /// With no self and no arguments there is nothing to report under the name. It is accepted
        /// only so that this class can be created with the same two values as the others.
        /// </summary>
        public int Invoke(LuaState s) { _ = f; call(); return 0; }
    }

    private sealed class StaticAction1<A>(Action<A> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Action<A>);
        /// <summary>
        /// Static members have no self, so their arguments start at index 1.
        /// </summary>
        public int Invoke(LuaState s) { call(Arg<A>.Read(s, 1, f)); return 0; }
    }

    private sealed class StaticAction2<A, B>(Action<A, B> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Action<A, B>);
        public int Invoke(LuaState s) { call(Arg<A>.Read(s, 1, f), Arg<B>.Read(s, 2, f)); return 0; }
    }

    private sealed class StaticAction3<A, B, C>(Action<A, B, C> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Action<A, B, C>);
        public int Invoke(LuaState s) { call(Arg<A>.Read(s, 1, f), Arg<B>.Read(s, 2, f), Arg<C>.Read(s, 3, f)); return 0; }
    }

    private sealed class StaticAction4<A, B, C, D>(Action<A, B, C, D> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Action<A, B, C, D>);
        public int Invoke(LuaState s) { call(Arg<A>.Read(s, 1, f), Arg<B>.Read(s, 2, f), Arg<C>.Read(s, 3, f), Arg<D>.Read(s, 4, f)); return 0; }
    }

    private sealed class StaticFunc0<R>(Func<R> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Func<R>);
        /// <summary>
        /// Also serves static property getters; index 1 is not read, whatever the caller put there.
        /// </summary>
        public int Invoke(LuaState s) { _ = f; Result<R>.Push(s, call()); return 1; }
    }

    private sealed class StaticFunc1<A, R>(Func<A, R> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Func<A, R>);
        public int Invoke(LuaState s) { Result<R>.Push(s, call(Arg<A>.Read(s, 1, f))); return 1; }
    }

    private sealed class StaticFunc2<A, B, R>(Func<A, B, R> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Func<A, B, R>);
        public int Invoke(LuaState s) { Result<R>.Push(s, call(Arg<A>.Read(s, 1, f), Arg<B>.Read(s, 2, f))); return 1; }
    }

    private sealed class StaticFunc3<A, B, C, R>(Func<A, B, C, R> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Func<A, B, C, R>);
        public int Invoke(LuaState s) { Result<R>.Push(s, call(Arg<A>.Read(s, 1, f), Arg<B>.Read(s, 2, f), Arg<C>.Read(s, 3, f))); return 1; }
    }

    private sealed class StaticFunc4<A, B, C, D, R>(Func<A, B, C, D, R> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Func<A, B, C, D, R>);
        public int Invoke(LuaState s) { Result<R>.Push(s, call(Arg<A>.Read(s, 1, f), Arg<B>.Read(s, 2, f), Arg<C>.Read(s, 3, f), Arg<D>.Read(s, 4, f))); return 1; }
    }

    private sealed class InstanceSetter<T, V>(Action<T, V> call, string f) : IInvoker where T : class
    {
        public static readonly Type DelegateType = typeof(Action<T, V>);
        /// <summary>
        /// The body is that of a one-argument action, with the new value after self. The delegate
        /// is the property's set accessor, so it takes the value as an ordinary parameter.
        /// </summary>
        public int Invoke(LuaState s) { var o = s.ToNative(1); var self = o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : Subclass<T>(s, o, f); call(self, Arg<V>.Read(s, 2, f)); return 0; }
    }

    private sealed class StaticSetter<V>(Action<V> call, string f) : IInvoker
    {
        public static readonly Type DelegateType = typeof(Action<V>);
        /// <summary>
        /// Index 2, not 1, to agree with the static setters that LuaClass compiles, which also read
        /// the value there.
        /// </summary>
        public int Invoke(LuaState s) { call(Arg<V>.Read(s, 2, f)); return 0; }
    }

    /// <summary>
    /// Reads an argument as the compiled wrappers do (<see cref="LuaArg"/>). The tests on the type are constants
    /// to the runtime for numbers and booleans, so those read with no more than the check itself; any other
    /// type reads through the reader made for it once.
    /// </summary>
    private static class Arg<T>
    {
        /// <summary>
        /// A static field of a generic class exists once for each T, so the reflection in ReaderOf
        /// is done once per type and not per call. The reader must take state, index and name in
        /// that order to fit the delegate.
        /// </summary>
        private static readonly Func<LuaState, int, string, T> other = LuaClass.ReaderOf(typeof(T)).CreateDelegate<Func<LuaState, int, string, T>>();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static T Read(LuaState s, int i, string f)
        {
            // C# has no direct cast from double to an open T, so the value passes through object.
            // When T is a value type the runtime compiles a separate body for it, keeps only the
            // matching branch and can drop the boxing.
            if (typeof(T) == typeof(double)) return (T)(object)s.CheckNumber(i, f);
            // Narrowed from the checked double, as LuaClass.Read does.
            if (typeof(T) == typeof(float)) return (T)(object)(float)s.CheckNumber(i, f);
            if (typeof(T) == typeof(int)) return (T)(object)LuaArg.Int32(s, i, f);
            if (typeof(T) == typeof(bool)) return (T)(object)LuaArg.Boolean(s, i, f);
            if (typeof(T) == typeof(long)) return (T)(object)LuaArg.Int64(s, i, f);
            if (typeof(T) == typeof(uint)) return (T)(object)LuaArg.UInt32(s, i, f);
            if (typeof(T) == typeof(ulong)) return (T)(object)LuaArg.UInt64(s, i, f);
            if (typeof(T) == typeof(short)) return (T)(object)LuaArg.Int16(s, i, f);
            if (typeof(T) == typeof(ushort)) return (T)(object)LuaArg.UInt16(s, i, f);
            if (typeof(T) == typeof(byte)) return (T)(object)LuaArg.Byte(s, i, f);
            if (typeof(T) == typeof(sbyte)) return (T)(object)LuaArg.SByte(s, i, f);
            // Strings, byte arrays, enums, structs, classes and tables arrive here.
            return other(s, i, f);
        }
    }

    /// <summary>Pushes a result as the compiled wrappers do: numbers as numbers, texts, bytes, enums, objects.</summary>
    private static class Result<T>
    {
        /// <summary>
        /// Chosen once per T, so the tests in Other are not repeated for each result.
        /// </summary>
        private static readonly Action<LuaState, T> other = Other();

        private static Action<LuaState, T> Other()
        {
            // The cast through object succeeds because in this branch T is string, so both
            // delegate types are the same at run time. The compiler cannot see that and would
            // refuse a direct cast.
            if (typeof(T) == typeof(string)) return (Action<LuaState, T>)(object)new Action<LuaState, string?>(static (s, v) => s.Push(v));
            if (typeof(T) == typeof(byte[])) return (Action<LuaState, T>)(object)new Action<LuaState, byte[]?>(LuaClassPush.Bytes);
            // An enum must be caught before the general push, so that it crosses as its own
            // userdata.
            if (typeof(T).IsEnum) return static (s, v) => s.PushEnum((Enum)(object)v!);
            // Here v has the open type T, so the compiler binds this to the push that takes an
            // object, even if T is string at run time. That is why strings need the branch above.
            return static (s, v) => s.Push(v);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Push(LuaState s, T value)
        {
            // Unboxing demands the exact type, so each test names the same type as its cast. An
            // enum matches none of these, even when stored as an int, and goes to the other push.
            // The types listed are those LuaClass.PushValue sends as booleans or numbers, so both
            // routes treat a value alike.
            if (typeof(T) == typeof(double)) s.Push((double)(object)value!);
            else if (typeof(T) == typeof(float)) s.Push((float)(object)value!);
            else if (typeof(T) == typeof(int)) s.Push((int)(object)value!);
            else if (typeof(T) == typeof(bool)) s.Push((bool)(object)value!);
            else if (typeof(T) == typeof(long)) s.Push((long)(object)value!);
            else if (typeof(T) == typeof(uint)) s.Push((uint)(object)value!);
            else if (typeof(T) == typeof(ulong)) s.Push((ulong)(object)value!);
            else if (typeof(T) == typeof(short)) s.Push((short)(object)value!);
            else if (typeof(T) == typeof(ushort)) s.Push((ushort)(object)value!);
            else if (typeof(T) == typeof(byte)) s.Push((byte)(object)value!);
            else if (typeof(T) == typeof(sbyte)) s.Push((sbyte)(object)value!);
            else other(s, value);
        }
    }
}
