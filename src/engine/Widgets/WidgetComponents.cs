/*
 * Maps fixed text names to engine component classes in ComponentRegistry, so that a template can
 * ask for a component by name. ClientTypes.Register runs this before it adds the game's own types,
 * and one process-wide flag lets the list run a single time.
 */
namespace Engine;

/// <summary>Registers the drawable and interactive components under their names, for templates.</summary>
public static class WidgetComponents
{
    /// <summary>
    /// 0 until the first Register call, then 1 for the rest of the process, since nothing here sets
    /// it back.
    /// </summary>
    private static int done;

    /// <summary>Call once at start-up, before templates are read; calling again is harmless.</summary>
    public static void Register()
    {
        // Exchange writes 1 and returns the earlier value in one atomic step: the first caller
        // gets 0 and goes on, later ones get 1 and leave, even if the first is still registering.
        if (Interlocked.Exchange(ref done, 1) == 1) return;
        // The names are literals, so renaming a class leaves its template name unchanged; a new
        // component needs its own line here.
        ComponentRegistry.Register<Canvas>("Canvas");
        ComponentRegistry.Register<CanvasGroup>("CanvasGroup");
        ComponentRegistry.Register<Image>("Image");
        ComponentRegistry.Register<RawImage>("RawImage");
        ComponentRegistry.Register<Text>("Text");
        ComponentRegistry.Register<EmojiImage>("EmojiImage");
        ComponentRegistry.Register<RectMask>("RectMask");
        ComponentRegistry.Register<Button>("Button");
        ComponentRegistry.Register<Toggle>("Toggle");
        ComponentRegistry.Register<Slider>("Slider");
        ComponentRegistry.Register<Scrollbar>("Scrollbar");
        ComponentRegistry.Register<ScrollRect>("ScrollRect");
        ComponentRegistry.Register<InputField>("InputField");
        ComponentRegistry.Register<EventTrigger>("EventTrigger");
        ComponentRegistry.Register<EventSystem>("EventSystem");
        ComponentRegistry.Register<SpriteRenderer>("SpriteRenderer");
        ComponentRegistry.Register<MeshFilter>("MeshFilter");
        ComponentRegistry.Register<MeshRenderer>("MeshRenderer");
        ComponentRegistry.Register<Animator>("Animator");
        ComponentRegistry.Register<ParticleEmitter>("ParticleEmitter");
        ComponentRegistry.Register<TimedEvents>("TimedEvents");
        ComponentRegistry.Register<AudioSource>("AudioSource");
    }
}
