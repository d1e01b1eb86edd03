namespace LevelBot;

/// <summary>
/// How a person plays a mini-level whose way they know: the moves of its stored win, each begun a
/// reaction late, aimed and timed a little off, and at the end a push on toward the house. Noise
/// shrinks with each try (the player learns), down to <see cref="LearningFloor"/> of the first.
/// <see cref="Exact"/> plays the stored win as it is.
/// </summary>
public sealed record HumanModel
{
    /// <summary>Mean seconds from seeing the moment to the finger acting on it.</summary>
    public float ReactionSeconds { get; init; } = 0.3f;
    /// <summary>Spread (one standard deviation) of the reaction, seconds.</summary>
    public float ReactionSpread { get; init; } = 0.08f;
    /// <summary>Quickest reaction a person has, seconds.</summary>
    public float MinReactionSeconds { get; init; } = 0.15f;
    /// <summary>Spread of a drag's direction, degrees.</summary>
    public float AimDegrees { get; init; } = 8f;
    /// <summary>Spread of a flick's strength as a share of the launch range (shortest to full flick).</summary>
    public float FlickSpread { get; init; } = 0.12f;
    /// <summary>Spread of how long a run is held, as a share of its length.</summary>
    public float HoldSpread { get; init; } = 0.1f;
    /// <summary>Seconds the last move goes on after the plan ends: a person keeps going until the house bursts.</summary>
    public float FollowThroughSeconds { get; init; } = 1.5f;
    /// <summary>Noise of each try as a share of the try before.</summary>
    public float Learning { get; init; } = 0.85f;
    /// <summary>Least share of the first try's noise that a practised player keeps.</summary>
    public float LearningFloor { get; init; } = 0.5f;
    /// <summary>Tries a player gives a mini-level before giving up.</summary>
    public int Tries { get; init; } = 8;
    /// <summary>Players measured per mini-level, each with noise of their own.</summary>
    public int Players { get; init; } = 32;
    /// <summary>Where every player's noise starts from; with the mini-level, player and try it names one attempt.</summary>
    public int Seed { get; init; } = 37;

    /// <summary>No delay, no noise, no follow-through: the stored win itself.</summary>
    public static readonly HumanModel Exact = new()
    {
        ReactionSeconds = 0f,
        ReactionSpread = 0f,
        MinReactionSeconds = 0f,
        AimDegrees = 0f,
        FlickSpread = 0f,
        HoldSpread = 0f,
        FollowThroughSeconds = 0f,
    };

    /// <summary>Share of the first try's noise left at try <paramref name="attempt"/> (1-based).</summary>
    public float NoiseScale(int attempt) => MathF.Max(LearningFloor, MathF.Pow(Learning, Math.Max(0, attempt - 1)));

    /// <summary>The seed of one attempt: the same mini-level, player and try always draw the same noise, in any process.</summary>
    public int SeedFor(string levelKey, int player, int attempt)
    {
        ArgumentNullException.ThrowIfNull(levelKey);
        uint h = 2166136261u ^ (uint)Seed;
        foreach (char c in levelKey) h = (h ^ c) * 16777619u;
        h = (h ^ (uint)player) * 16777619u;
        h = (h ^ (uint)attempt) * 16777619u;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>
    /// The touches of one try at <paramref name="plan"/>. Every move begins a reaction late: the
    /// first after Play, a run that follows a flick once the finger is down again (a wait before
    /// it), a wait by its length (the player sees the landing late), and a run that another move
    /// follows by its length (the change of direction comes late). Drags are turned by the aim
    /// noise, flick strengths and run lengths drawn around the plan's. A last run is held on for
    /// <see cref="FollowThroughSeconds"/>; after a last flick or wait the player runs on toward the
    /// house for as long once the jump's recovery allows; then the finger lifts and the attempt
    /// plays out as long again.
    /// </summary>
    public List<InputStep> Perturb(IReadOnlyList<InputStep> plan, Random random, int attempt = 1)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(random);
        float k = NoiseScale(attempt);
        var steps = new List<InputStep>(plan.Count * 2 + 2);
        float Reaction() => ReactionSeconds <= 0f ? 0f : MathF.Max(MinReactionSeconds, ReactionSeconds + ReactionSpread * k * Gauss(random));
        float Aim(float angle) => angle + AimDegrees * k * Gauss(random);

        float first = Reaction();
        if (first > 0f) steps.Add(InputStep.Wait(first));
        for (int i = 0; i < plan.Count; i++)
        {
            var s = plan[i];
            bool last = i == plan.Count - 1;
            switch (s.Kind)
            {
                case StepKind.Run:
                    {
                        if (i > 0 && plan[i - 1].Kind == StepKind.Flick)
                        {
                            float late = Reaction();
                            if (late > 0f) steps.Add(InputStep.Wait(late));
                        }
                        float hold = MathF.Max(MathF.Min(s.Amount, BotPlayer.FrameTime), s.Amount * (1f + HoldSpread * k * Gauss(random)));
                        hold += last ? FollowThroughSeconds : Reaction();
                        steps.Add(InputStep.Run(Aim(s.Angle), hold));
                        break;
                    }
                case StepKind.Flick:
                    steps.Add(InputStep.Flick(Aim(s.Angle), FlickLength(s.Amount, FlickSpread * k * Gauss(random))));
                    break;
                default:
                    steps.Add(InputStep.Wait(MathF.Max(0f, s.Amount * (1f + HoldSpread * k * Gauss(random))) + Reaction()));
                    break;
            }
        }
        if (FollowThroughSeconds > 0f)
        {
            if (plan.Count > 0 && plan[^1].Kind != StepKind.Run)
            {
                // After a last flick or wait the player pushes on toward the house, which the camera faces.
                float late = Reaction();
                if (late > 0f) steps.Add(InputStep.Wait(late));
                steps.Add(InputStep.Run(Aim(0f), Game.Game.PlayerEntity.JumpRecoveryTime + FollowThroughSeconds));
            }
            steps.Add(InputStep.Wait(FollowThroughSeconds));
        }
        return steps;
    }

    /// <summary>Shortest flick that launches, and the full one (the game's "TouchMinDistance" and "TouchMaxDistance").</summary>
    public const float ShortestFlick = 10f, FullFlick = 60f;

    /// <summary>
    /// A flick of <paramref name="length"/> with its strength moved by <paramref name="share"/> of the
    /// launch range. A person who means to launch does launch, so it stays a hair above the
    /// shortest; a flick meant only to stop stays one. A flick meant to be full is flicked hard,
    /// <see cref="HardFlick"/> of the range past full, as nothing longer goes farther.
    /// </summary>
    public static float FlickLength(float length, float share)
    {
        if (length < ShortestFlick || share == 0f) return length;
        const float range = FullFlick - ShortestFlick;
        float strength = length >= FullFlick ? range * (1f + HardFlick) : length - ShortestFlick;
        return ShortestFlick + MathF.Max(0.5f, strength + share * range);
    }

    /// <summary>How far past the full flick a person aims who wants the longest launch, as a share of the launch range.</summary>
    public const float HardFlick = 0.3f;

    /// <summary>A standard normal number (Box-Muller).</summary>
    static float Gauss(Random random)
    {
        double u = 1.0 - random.NextDouble();
        double v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
