namespace Engine.Lua;

/// <summary>The compiled members of one wrapper class, ready to be registered in any number of states.</summary>
internal sealed class ClassMembers
{
    internal sealed record Member(string Name, NativeFunction Function, int Results);

    public readonly List<Member> Methods = [];
    public readonly List<Member> Getters = [];
    public readonly List<Member> Setters = [];
    public readonly List<Member> StaticMethods = [];
    public readonly List<Member> StaticGetters = [];
    public readonly List<Member> StaticSetters = [];
}
