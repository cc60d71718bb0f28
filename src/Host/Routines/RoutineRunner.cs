namespace Duermevela.Host.Routines;

/// <summary>The routine phase of a frame: resumes, in start order, every routine whose wait is over.</summary>
internal sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> routines = [];

    public RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => routines.Count;

    public void Add(Routine routine) => routines.Add(routine);

    /// <summary>Seconds of frame time until the first routine may resume; infinity for none.</summary>
    public double SecondsUntilNextResume()
    {
        double soonest = double.PositiveInfinity;
        foreach (var routine in routines) soonest = Math.Min(soonest, routine.SecondsUntilResume(engine));
        return soonest;
    }

    public void ResumeWaiting()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            bool ready;
            try { ready = routine.CanResume(engine); }
            catch (Exception ex)
            {
                engine.Log.Exception($"{routine.Owner.GetType().Name} routine wait on '{routine.Owner.SceneObject.Name}'", ex);
                routine.Dispose();
                continue;
            }
            if (ready) routine.Step();
        }
        routines.RemoveAll(static r => r.IsFinished);
    }
}
