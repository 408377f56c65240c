/*
 * Registers the built-in systems while the GameHost constructor runs; AddSystem inserts by Order,
 * so the sequence here settles only ties and which systems are already present when each one's
 * OnAttach runs.
 */
namespace QuarryGuard.Host;

/// <summary>The systems every host starts with, in one place.</summary>
internal static class DefaultSystems
{
    internal static void AddTo(GameHost host)
    {
        host.AddSystem(new InputSystem());
        host.AddSystem(new Interface.InterfaceSystem());
        host.AddSystem(new Physics.PhysicsWorld());
        host.AddSystem(new PreferencesSystem());
        host.AddSystem(new TweenSystem());
        host.AddSystem(new Rendering.RenderSystem());
        host.AddSystem(new Rendering.PresentSystem());
        host.AddSystem(new AnimationSystem());
        host.AddSystem(new AudioSystem());
        host.AddSystem(new HapticsSystem());
    }
}
