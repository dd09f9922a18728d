namespace Haulmere.Engine;

/// <summary>
/// Bool, float and trigger parameters driving small procedural clips. A clip is code that poses the object each frame from
/// the parameters and the time in its state; triggers are consumed by the clip that reads them.
/// </summary>
public sealed class Animator : Behaviour
{
    Dictionary<string, bool> bools = new();
    Dictionary<string, float> floats = new();
    HashSet<string> triggers = new();
    public float speed = 1f;
    /// <summary>Runs every frame with this animator and the frame's delta time; set by whoever builds the object.</summary>
    public Action<Animator, float> clip;
    public string currentState = "Idle";
    public float stateTime;

    public void SetBool(string name, bool v) => bools[name] = v;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    /// <summary>True once per trigger set: the clip reads and clears it.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);
    public void Play(string state) { currentState = state; stateTime = 0; }

    public override void Update()
    {
        float dt = Time.deltaTime * speed;
        stateTime += dt;
        clip?.Invoke(this, dt);
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        bools = new(bools); floats = new(floats); triggers = new();
    }
}
