using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>Carries <see cref="goal"/> along the waypoints at a steady speed; goes when it is hidden.</summary>
public sealed class LinearMovement : Component
{
    public float speed = 5f;
    // The waypoints of the builder's tree and their positions, kept by a pooled path from life to life.
    [KeepOnReuse] public List<GameObject> go = new();
    [KeepOnReuse] public List<Vector3> positions = new(8);
    public GameObject? goal;
    private List<Vector3>? route;
    private int leg;
    // Made with the path, not in play.
    [KeepOnReuse] private readonly Action legDone;

    public LinearMovement() => legDone = NextLeg;

    protected internal override void Start()
    {
        transform.localScale *= Universe.instance?.HeroFactor(0.03f) ?? 1f;
        positions.Clear();
        foreach (var g in go) positions.Add(g.transform.position);
        Move(positions);
    }

    protected internal override void Update()
    {
        if (goal == null || !goal.activeSelf) Destroy(gameObject);
    }

    /// <summary>Travels through the points one after the other; hides the goal after the last.</summary>
    public void Move(List<Vector3> destinations)
    {
        route = destinations;
        leg = 0;
        NextLeg();
    }

    private void NextLeg()
    {
        if (route != null && leg < route.Count)
        {
            // Counted before it starts: a leg of no length completes inside the call.
            var to = route[leg++];
            if (goal == null) return;
            float seconds = speed > 0 ? Vector3.Distance(goal.transform.position, to) / speed : 0f;
            Tween.MoveTo(goal, to, seconds, Ease.Linear, legDone);
            return;
        }
        goal?.SetActive(false);
        if (Universe.instance != null) Universe.instance.isFlyinfMoneyOnScene = false;
    }
}
