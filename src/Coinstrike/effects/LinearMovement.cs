using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>Carries <see cref="goal"/> along the waypoints at a steady speed; goes when it is hidden.</summary>
public sealed class LinearMovement : Component
{
    public float speed = 5f;
    public List<GameObject> go = new();
    public List<Vector3> positions = new();
    public GameObject? goal;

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

    public void Move(List<Vector3> destinations)
    {
        var steps = new List<Action>();
        foreach (var d in destinations)
        {
            var to = d;
            steps.Add(() =>
            {
                if (goal == null) return;
                float seconds = speed > 0 ? Vector3.Distance(goal.transform.position, to) / speed : 0f;
                Tween.MoveTo(goal, to, seconds, Ease.Linear, () => moveComplete(steps));
            });
        }
        moveComplete(steps);
    }

    public void moveComplete(List<Action> actions)
    {
        if (actions.Count > 0)
        {
            // Taken off before it runs: a leg of no length completes inside the call.
            var step = actions[0];
            actions.RemoveAt(0);
            step();
            return;
        }
        goal?.SetActive(false);
        if (Universe.instance != null) Universe.instance.isFlyinfMoneyOnScene = false;
    }
}
