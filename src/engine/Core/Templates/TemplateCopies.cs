namespace Engine;

/// <summary>
/// Copies of the templates a world makes over and over (shots, flashes, fires): each template is built once, asleep
/// under a hidden holder object, and its copies are clones of that build, which costs a fraction of reading the
/// template's document again. A copy is what <see cref="Template.Instantiate"/> makes (same name, tree, flags and
/// field values, woken under its parent), except that what clones share (materials, meshes) its copies share.
/// </summary>
public sealed class TemplateCopies
{
    public const string HolderName = "TemplateCopies";

    private readonly World world;
    private readonly Dictionary<Template, GameObject> builds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Template> unloaded = new();
    private GameObject? holder;

    private TemplateCopies(World world) => this.world = world;

    public static TemplateCopies Of(World world)
    {
        var c = world.Services.Get<TemplateCopies>();
        if (c is null) world.Services.Set(c = new TemplateCopies(world));
        return c;
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> (or at the scene root).</summary>
    public GameObject Make(Template template, Transform? parent = null)
    {
        if (template.IsUnloaded) throw new InvalidOperationException($"template '{template.Name}' was unloaded with its bundle");
        if (!builds.TryGetValue(template, out var build) || !build.IsAlive())
        {
            build = template.Instantiate(world, Holder().Transform);
            builds[template] = build;
            DropUnloaded();
        }
        return ObjectCloner.Clone(build, parent, worldPositionStays: false, build.Name);
    }

    /// <summary>The inactive holder, made again (with no builds) when it was destroyed.</summary>
    private GameObject Holder()
    {
        if (holder.IsAlive()) return holder;
        builds.Clear();
        holder = new GameObject(world, HolderName);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>Builds of templates unloaded with their bundles are never copied again.</summary>
    private void DropUnloaded()
    {
        foreach (var (template, build) in builds)
            if (template.IsUnloaded)
            {
                unloaded.Add(template);
                if (build.IsAlive()) world.Destroy(build);
            }
        foreach (var template in unloaded) builds.Remove(template);
        unloaded.Clear();
    }
}
