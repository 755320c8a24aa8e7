/*
 * Plays a controller's layered state machines on one scene object and writes the blended clip
 * values to bound properties. EnsureBuilt turns the shared controller definition into per-animator
 * arrays, resolving names to indexes; public calls that need this data go through it first, so
 * nothing has to be initialised by hand. Tick then advances a layer's clock, looks for a
 * transition, samples the clips and mixes them over what lower layers left in the binding set,
 * which is applied once at the end. Play, CrossFade and taken transitions meet in Switch, which
 * starts or cancels a fade. Parameters live in one float array shared by the layers, so a trigger
 * used up by one layer is already clear for the next.
 */
namespace Manor.Engine.Animation;

/// <summary>What a layer of an animator is playing, as game code asks for it.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// A default instance leaves these null, while the constructor turns null into an empty string;
    /// a null name therefore marks "no state" for IsName.
    /// </summary>
    readonly string name, tag, layerName;

    internal AnimatorStateInfo(string name, string tag, string layerName, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name ?? ""; this.tag = tag ?? ""; this.layerName = layerName ?? "";
        NormalizedTime = normalizedTime; Length = length; Speed = speed; Loop = loop;
    }

    public string Name => name ?? "";
    public string Tag => tag ?? "";
    /// <summary>Passes of the state's clip so far: 0.5 halfway through the first, 1.5 halfway through the second.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass of the clip (0 for a state without a clip).</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>True for the state's own name or "Layer.State".</summary>
    public bool IsName(string stateName)
    {
        if (string.IsNullOrEmpty(stateName) || name == null) return false;
        if (stateName == name) return true;
        // The length test comes first so the two parts can't overlap and the index below stays in
        // range. For layer "Base" and state "Run", "Base.Run" has 4 + 1 + 3 = 8 characters, a dot
        // at index 4, and matches.
        return stateName.Length == layerName.Length + 1 + name.Length && stateName.StartsWith(layerName, StringComparison.Ordinal)
            && stateName[layerName.Length] == '.' && stateName.EndsWith(name, StringComparison.Ordinal);
    }

    /// <summary>
    /// An untagged state matches nothing, not even an empty argument.
    /// </summary>
    public bool IsTag(string stateTag) => tag != null && tag.Length > 0 && stateTag == tag;
}

/// <summary>
/// An animation state machine on a scene object. Its <see cref="Controller"/> gives parameters and layers of
/// states; each frame (after behaviours' updates) every layer advances its state's clip by the frame time times
/// <see cref="Speed"/> and the state's speed, takes the first transition whose conditions hold (from any state
/// first, then from the current state), cross-fades over the transition's fixed duration, and the layers are
/// blended bottom to top by their weights onto the bound properties. Properties that some clip of the controller
/// animates and no layer drives this frame go back to the values they had when the animator first ran.
/// Disabling the component (or its object) freezes the pose and the state times. Unknown parameter names log
/// one warning per name and are otherwise ignored.
/// </summary>
public sealed class Animator : Component, IModuleSlot
{
    public AnimatorController? Controller;
    /// <summary>Multiplies the frame time for every layer.</summary>
    public float Speed = 1f;
    /// <summary>Advance on unscaled time (for menus that animate while paused).</summary>
    public bool UseUnscaledTime;
    /// <summary>Bone table for <see cref="GetBoneTransform"/>; bones not listed are found by their names among the descendants.</summary>
    public List<BoneMapping> Bones = new();

    int IModuleSlot.ModuleSlot { get; set; } = -1;

    /// <summary>
    /// Pairs a state definition with the clip bound to this object. The definition belongs to the
    /// controller, which other animators may share, so per-animator data is kept here and not
    /// written back.
    /// </summary>
    sealed class RState
    {
        public AnimatorState Def = null!;
        public BoundClip? Clip;
        public RTransition[] Transitions = Array.Empty<RTransition>();
        public float Length => Clip?.Length ?? 0f;
    }

    sealed class RTransition
    {
        public AnimatorTransition Def = null!;
        /// <summary>
        /// Index into the same layer's States; transitions can't lead to another layer.
        /// </summary>
        public int Destination;
        public (int param, AnimatorConditionMode mode, float threshold)[] Conditions = Array.Empty<(int, AnimatorConditionMode, float)>();
    }

    sealed class RLayer
    {
        public string Name = "";
        public RState[] States = Array.Empty<RState>();
        public RTransition[] Any = Array.Empty<RTransition>();
        public float Weight;
        /// <summary>
        /// Index into States, or -1 when the layer has no states; code that indexes with it must
        /// rule out -1 first.
        /// </summary>
        public int Current = -1;
        /// <summary>
        /// Seconds into the current clip, not normalized and not wrapped: a looping 2 s clip at
        /// Time 3 reports normalized time 1.5. Sample does the wrapping.
        /// </summary>
        public float Time;
        /// <summary>
        /// The state being faded out; -1 means no cross-fade is running, and the three fields below
        /// then carry no meaning.
        /// </summary>
        public int Previous = -1;
        public float PreviousTime;
        public float FadeElapsed, FadeDuration;
    }

    RLayer[] layers = Array.Empty<RLayer>();
    AnimatorParameterType[] paramTypes = Array.Empty<AnimatorParameterType>();
    /// <summary>
    /// Bools and triggers are held as 0 or 1 and integers as floats, so conditions can compare one
    /// type. Integers are exact up to 16,777,216 in magnitude.
    /// </summary>
    float[] paramValues = Array.Empty<float>();
    readonly Dictionary<string, int> paramIndex = new();
    readonly PropertyBindingSet bindings = new();
    /// <summary>
    /// Scratch values indexed by binding channel: the incoming (and finally the mixed) value in
    /// toVal, the outgoing one in fromVal.
    /// </summary>
    float[] toVal = Array.Empty<float>(), fromVal = Array.Empty<float>();
    /// <summary>
    /// A channel's entry is current only if its mark equals the stamp of the running Evaluate call.
    /// Raising the stamp invalidates the old entries without clearing the arrays.
    /// </summary>
    int[] toMark = Array.Empty<int>(), fromMark = Array.Empty<int>(), applied = Array.Empty<int>();
    int mark;
    AnimatorController? builtFor;
    bool built;
    readonly HashSet<string> warnings = new();
    readonly Dictionary<HumanBone, Transform?> boneCache = new();

    protected internal override void OnEnable() => World.GetModule<AnimationModule>().Register(this);
    /// <summary>
    /// Looks the module up with a call whose null result is tolerated, so disabling works when
    /// there is no module left to unregister from.
    /// </summary>
    protected internal override void OnDisable() => World.FindModule<AnimationModule>()?.Unregister(this);

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        // Parameter values carry over to a copy; states start fresh.
        if (source is Animator a && a.built)
        {
            // The copy needs its own index first: values are matched by name, since the two
            // animators may have different controllers and slot orders.
            EnsureBuilt();
            foreach (var kv in a.paramIndex)
                if (paramIndex.TryGetValue(kv.Key, out int i)) paramValues[i] = a.paramValues[kv.Value];
        }
    }

    // ------------------------------------------------------------------ parameters

    public bool HasParameter(string name)
    {
        EnsureBuilt();
        return name != null && paramIndex.ContainsKey(name);
    }

    public int ParameterCount { get { EnsureBuilt(); return paramValues.Length; } }

    public void SetBool(string name, bool value) { int i = Param(name, "SetBool"); if (i >= 0) paramValues[i] = value ? 1f : 0f; }
    /// <summary>
    /// NaN or infinity is stored as 0, which keeps it out of condition tests and speed multipliers.
    /// </summary>
    public void SetFloat(string name, float value) { int i = Param(name, "SetFloat"); if (i >= 0) paramValues[i] = float.IsFinite(value) ? value : 0f; }
    public void SetInteger(string name, int value) { int i = Param(name, "SetInteger"); if (i >= 0) paramValues[i] = value; }
    /// <summary>
    /// Stays set until a transition that tests it is taken or ResetTrigger is called; it doesn't
    /// expire at the end of the frame.
    /// </summary>
    public void SetTrigger(string name) { int i = Param(name, "SetTrigger"); if (i >= 0) paramValues[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name, "ResetTrigger"); if (i >= 0) paramValues[i] = 0f; }
    public bool GetBool(string name) { int i = Param(name, "GetBool"); return i >= 0 && paramValues[i] != 0f; }
    public float GetFloat(string name) { int i = Param(name, "GetFloat"); return i >= 0 ? paramValues[i] : 0f; }
    /// <summary>
    /// The cast drops the fraction, so a float parameter holding 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) { int i = Param(name, "GetInteger"); return i >= 0 ? (int)paramValues[i] : 0; }

    /// <summary>
    /// Returns the slot in paramValues, or -1 after a warning. Callers check for -1, so a setter
    /// then does nothing and a getter gives false or 0. The parameter's declared type isn't
    /// checked.
    /// </summary>
    int Param(string name, string op)
    {
        EnsureBuilt();
        if (name != null && paramIndex.TryGetValue(name, out int i)) return i;
        WarnOnce($"Animator on '{GameObject?.Transform.Path}' has no parameter '{name}' ({op})");
        return -1;
    }

    void WarnOnce(string text)
    {
        // The whole text is the key, so one missing name warns once for SetBool and once more for
        // GetBool. The set survives rebuilds.
        if (warnings.Add(text)) World.Log.Warning(text);
    }

    // ------------------------------------------------------------------ layers and states

    public int LayerCount { get { EnsureBuilt(); return layers.Length; } }

    public float GetLayerWeight(int layer)
    {
        EnsureBuilt();
        // The unsigned cast turns a negative index into a huge number, so one comparison rejects
        // both ends of the range.
        return (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;
    }

    /// <summary>Sets how much a layer counts (0..1); the base layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBuilt();
        if ((uint)layer >= (uint)layers.Length)
        {
            WarnOnce($"Animator on '{GameObject?.Transform.Path}' has no layer {layer} (SetLayerWeight)");
            return;
        }
        // The value is stored for layer 0 as well, but Tick blends that layer with weight 1
        // whatever is stored.
        layers[layer].Weight = float.IsFinite(weight) ? Mathx.Clamp01(weight) : 0f;
    }

    public int GetLayerIndex(string layerName)
    {
        EnsureBuilt();
        for (int i = 0; i < layers.Length; i++) if (layers[i].Name == layerName) return i;
        return -1;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBuilt();
        if ((uint)layer >= (uint)layers.Length) return default;
        var l = layers[layer];
        if (l.Current < 0) return default;
        var s = l.States[l.Current];
        float len = s.Length;
        // Time isn't wrapped, so the quotient counts passes; a state without a clip has length 0
        // and reports 0 to avoid the division.
        return new AnimatorStateInfo(s.Def.Name, s.Def.Tag, l.Name, len > 0f ? l.Time / len : 0f, len, StateSpeed(s), s.Clip?.Clip.IsLooping ?? false);
    }

    public bool IsInTransition(int layer)
    {
        EnsureBuilt();
        return (uint)layer < (uint)layers.Length && layers[layer].Previous >= 0;
    }

    /// <summary>Jumps to a state at once (no cross-fade). Layer -1 means the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Enter(stateName, layer, normalizedTime, 0f, "Play");

    /// <summary>Cross-fades to a state over a number of seconds.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0f) =>
        Enter(stateName, layer, normalizedTime, durationSeconds, "CrossFade");

    void Enter(string stateName, int layer, float normalizedTime, float fade, string op)
    {
        EnsureBuilt();
        // With a negative layer the loop tries them from the bottom up; otherwise it runs once for
        // the given index. An index past the end skips the loop and reaches the warning.
        for (int li = layer < 0 ? 0 : layer; li < layers.Length && (layer < 0 || li == layer); li++)
        {
            var l = layers[li];
            for (int si = 0; si < l.States.Length; si++)
            {
                var def = l.States[si].Def;
                if (def.Name != stateName && $"{l.Name}.{def.Name}" != stateName) continue;
                Switch(l, si, normalizedTime, fade);
                return;
            }
        }
        WarnOnce($"Animator on '{GameObject?.Transform.Path}' has no state '{stateName}' ({op})");
    }

    void Switch(RLayer l, int state, float normalizedTime, float fade)
    {
        // A fade needs a state to come from. Starting one during another makes the current state
        // the outgoing one and drops the older state, as a layer mixes at most two.
        if (fade > 0f && l.Current >= 0)
        {
            l.Previous = l.Current;
            l.PreviousTime = l.Time;
            l.FadeElapsed = 0f;
            l.FadeDuration = fade;
        }
        else l.Previous = -1;
        l.Current = state;
        // Converts to seconds: 0.5 on a 2 s clip starts at 1. Without a clip the length is 0, so
        // the start is 0 too.
        l.Time = normalizedTime * l.States[state].Length;
    }

    // ------------------------------------------------------------------ bones

    /// <summary>The transform of a humanoid bone: from <see cref="Bones"/>, else the descendant named like the bone
    /// (also "prefix:Name" or "prefix_Name"); null when there is none.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        // A remembered miss or a destroyed object isn't returned but searched for again, so a bone
        // added later is still found.
        if (boneCache.TryGetValue(bone, out var cached) && cached != null && !cached.GameObject.IsDestroyed) return cached;
        Transform? found = null;
        foreach (var m in Bones)
        {
            if (m == null || m.Bone != bone || string.IsNullOrEmpty(m.Path)) continue;
            // The path is tried from this transform first, then as a deep search. An entry that
            // finds nothing passes the turn to the next one for the same bone.
            found = Transform.Find(m.Path) ?? Transform.FindDeep(m.Path);
            if (found != null) break;
        }
        found ??= FindBoneByName(Transform, bone.ToString());
        boneCache[bone] = found;
        return found;
    }

    static Transform? FindBoneByName(Transform root, string name)
    {
        var exact = root.FindDeep(name);
        if (exact != null) return exact;
        // Exact names win over prefixed ones anywhere in the hierarchy, because the suffix search
        // runs only after the exact search failed.
        return FindSuffixed(root, name);
    }

    static Transform? FindSuffixed(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            string n = c.Name;
            // The separator must stand right before the name: "rig:Hips" matches "Hips", while
            // "LeftHand" doesn't match "Hand". The length test keeps the index from going
            // negative.
            if (n.Length > name.Length && n.EndsWith(name, StringComparison.Ordinal) && n[n.Length - name.Length - 1] is ':' or '_' or ' ')
                return c;
            // Goes down into a child before trying its next sibling, so the first match in
            // depth-first order wins.
            var deeper = FindSuffixed(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ------------------------------------------------------------------ building

    /// <summary>Binds the controller's clips to this object's hierarchy again (after the hierarchy or the controller changed).</summary>
    public void Rebind()
    {
        // Clearing the flag also makes EnsureBuilt skip the parameter snapshot, so parameters
        // return to their defaults and layers to their start states.
        built = false;
        EnsureBuilt();
    }

    void EnsureBuilt()
    {
        // Only a different controller object triggers a rebuild. Edits inside the same controller,
        // such as an added state, take effect after Rebind.
        if (built && ReferenceEquals(builtFor, Controller)) return;
        // Must run before paramIndex is cleared. When the controller is swapped, values set by
        // game code carry over to parameters of the same name.
        var oldParams = built ? SnapshotParams() : null;
        built = true;
        builtFor = Controller;
        bindings.Clear();
        paramIndex.Clear();
        boneCache.Clear();
        var c = Controller;
        if (c == null || GameObject == null)
        {
            layers = Array.Empty<RLayer>();
            paramTypes = Array.Empty<AnimatorParameterType>();
            paramValues = Array.Empty<float>();
            return;
        }
        var ps = c.Parameters ?? new List<AnimatorParameter>();
        paramTypes = new AnimatorParameterType[ps.Count];
        paramValues = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            // A skipped entry keeps its slot, so slots stay equal to positions in the controller's
            // list.
            if (p == null || string.IsNullOrEmpty(p.Name)) continue;
            // For duplicate names the first entry wins; later ones can't be reached by name.
            paramIndex.TryAdd(p.Name, i);
            paramTypes[i] = p.Type;
            paramValues[i] = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                AnimatorParameterType.Bool => p.DefaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        if (oldParams != null)
            foreach (var (k, v) in oldParams) if (paramIndex.TryGetValue(k, out int i)) paramValues[i] = v;

        var log = World.Log;
        var ls = c.Layers ?? new List<AnimatorLayer>();
        // Built after the parameters, because transition conditions are resolved to parameter
        // slots here.
        layers = new RLayer[ls.Count];
        for (int li = 0; li < ls.Count; li++)
        {
            var def = ls[li] ?? new AnimatorLayer();
            var rl = new RLayer { Name = def.Name ?? "", Weight = li == 0 ? 1f : Mathx.Clamp01(def.DefaultWeight) };
            var states = def.States ?? new List<AnimatorState>();
            rl.States = new RState[states.Count];
            for (int si = 0; si < states.Count; si++)
            {
                // A null entry becomes an empty state instead of being dropped, which keeps
                // indexes in line with the definition list.
                var sd = states[si] ?? new AnimatorState();
                rl.States[si] = new RState { Def = sd, Clip = sd.Clip != null ? bindings.Bind(GameObject, sd.Clip, log) : null };
            }
            // A second pass, since a transition may lead to a state later in the list and
            // BuildTransitions searches the finished array.
            for (int si = 0; si < states.Count; si++)
                rl.States[si].Transitions = BuildTransitions(rl, states[si]?.Transitions, $"state '{states[si]?.Name}'");
            rl.Any = BuildTransitions(rl, def.AnyStateTransitions, "any state");
            int start = 0;
            if (!string.IsNullOrEmpty(def.DefaultState))
            {
                start = Array.FindIndex(rl.States, s => s.Def.Name == def.DefaultState);
                if (start < 0) { WarnOnce($"Animator controller '{c.Name}': layer '{rl.Name}' has no default state '{def.DefaultState}'"); start = 0; }
            }
            rl.Current = rl.States.Length > 0 ? start : -1;
            layers[li] = rl;
        }
        // Sized last, once the clips have been bound and the channel count is final.
        int n = bindings.ChannelCount;
        toVal = new float[n]; fromVal = new float[n];
        toMark = new int[n]; fromMark = new int[n]; applied = new int[n];
        // Evaluate raises this before use, so the first stamp is 1 and can't match the zeros in
        // the new arrays.
        mark = 0;
    }

    List<(string, float)> SnapshotParams()
    {
        var list = new List<(string, float)>();
        foreach (var kv in paramIndex) list.Add((kv.Key, paramValues[kv.Value]));
        return list;
    }

    /// <summary>
    /// Resolves names to indexes once so that frames do no string lookups. Unusable transitions are
    /// dropped with a warning; of states sharing a name, the first is the destination.
    /// </summary>
    RTransition[] BuildTransitions(RLayer layer, List<AnimatorTransition>? defs, string from)
    {
        if (defs == null || defs.Count == 0) return Array.Empty<RTransition>();
        var list = new List<RTransition>();
        foreach (var t in defs)
        {
            if (t == null) continue;
            int dest = Array.FindIndex(layer.States, s => s.Def.Name == t.Destination);
            if (dest < 0)
            {
                WarnOnce($"Animator controller '{Controller?.Name}': transition from {from} to unknown state '{t.Destination}' is ignored");
                continue;
            }
            var conds = new List<(int, AnimatorConditionMode, float)>();
            bool ok = true;
            foreach (var cd in t.Conditions ?? new List<AnimatorCondition>())
            {
                if (cd == null) continue;
                if (!paramIndex.TryGetValue(cd.Parameter ?? "", out int pi))
                {
                    WarnOnce($"Animator controller '{Controller?.Name}': transition from {from} to '{t.Destination}' tests unknown parameter '{cd.Parameter}' and is ignored");
                    ok = false;
                    break;
                }
                conds.Add((pi, cd.Mode, cd.Threshold));
            }
            // One unknown parameter drops the whole transition; ignoring just that condition would
            // let it fire too easily.
            if (!ok) continue;
            // With nothing to test, Passes would return true at once and the state would be left
            // on its first check.
            if (conds.Count == 0 && !t.HasExitTime)
            {
                WarnOnce($"Animator controller '{Controller?.Name}': transition from {from} to '{t.Destination}' has neither conditions nor an exit time and is ignored");
                continue;
            }
            list.Add(new RTransition { Def = t, Destination = dest, Conditions = conds.ToArray() });
        }
        return list.ToArray();
    }

    // ------------------------------------------------------------------ frame

    float StateSpeed(RState s)
    {
        float sp = s.Def.Speed;
        // Speed 1.5 with a parameter at 2 plays at 3. A name that isn't found leaves the plain
        // speed, without a warning.
        if (!string.IsNullOrEmpty(s.Def.SpeedParameter) && paramIndex.TryGetValue(s.Def.SpeedParameter, out int i)) sp *= paramValues[i];
        return sp;
    }

    internal void Tick(float dt)
    {
        EnsureBuilt();
        if (layers.Length == 0) return;
        dt *= Speed;
        // A NaN added to a layer's time would stay there for good, so such a step counts as zero.
        if (!float.IsFinite(dt)) dt = 0f;

        bindings.Begin();
        // Gives the bottom layer a defined value to mix with. It must precede the loop, or it
        // would wipe what the layers write.
        bindings.SetAllToRest();
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current < 0) continue;
            // Taken before Advance so that events can be fired for exactly the span this frame
            // covered.
            float before = l.Time;
            Advance(l, dt);
            var cur = l.States[l.Current];
            bool moved = CheckTransitions(l);
            // After a transition l.Time belongs to another clip, so the span would mix two clocks;
            // hence the moved test. Time that stands still or runs backwards fires nothing, nor
            // does an upper layer at weight 0.
            if (!moved && cur.Clip != null && cur.Clip.Clip.Events.Count > 0 && (li == 0 || l.Weight > 0f) && l.Time > before)
                ClipEvents.FireSpan(GameObject, cur.Clip.Clip, cur.Length, before, l.Time);
            // A layer at weight 0 has still advanced and changed state above; only sampling is
            // skipped, so raising its weight shows it mid-play.
            float w = li == 0 ? 1f : l.Weight;
            if (w > 0f) Evaluate(l, w);
        }
        bindings.Apply();
    }

    void Advance(RLayer l, float dt)
    {
        l.Time += dt * StateSpeed(l.States[l.Current]);
        if (l.Previous >= 0)
        {
            l.PreviousTime += dt * StateSpeed(l.States[l.Previous]);
            // The fade runs on the animator's scaled time but not on the state speeds. With steps
            // of 0.1 and a duration of 0.25 it ends on the third step, and transitions are checked
            // again in that same frame.
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration) l.Previous = -1;
        }
    }

    bool CheckTransitions(RLayer l)
    {
        if (l.Previous >= 0) return false; // a cross-fade runs to its end
        for (int i = 0; i < l.Any.Length; i++)
        {
            var t = l.Any[i];
            // Without this test, a condition that stays true would restart its own destination
            // again and again.
            if (t.Destination == l.Current && !t.Def.CanTransitionToSelf) continue;
            if (Passes(l, t)) { Take(l, t); return true; }
        }
        var ts = l.States[l.Current].Transitions;
        for (int i = 0; i < ts.Length; i++)
        {
            if (Passes(l, ts[i])) { Take(l, ts[i]); return true; }
        }
        return false;
    }

    bool Passes(RLayer l, RTransition t)
    {
        if (t.Def.HasExitTime)
        {
            float len = l.States[l.Current].Length;
            // Compares total passes, not the position in the current one: with ExitTime 0.75 and a
            // 2 s clip it holds from 1.5 s on, in later loops too. Without a clip, ExitTime counts
            // as seconds.
            float norm = l.Time / (len > 0f ? len : 1f);
            if (norm < t.Def.ExitTime) return false;
        }
        var cs = t.Conditions;
        for (int i = 0; i < cs.Length; i++)
        {
            float v = paramValues[cs[i].param];
            bool ok = cs[i].mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cs[i].threshold,
                AnimatorConditionMode.Less => v < cs[i].threshold,
                AnimatorConditionMode.Equals => v == cs[i].threshold,
                AnimatorConditionMode.NotEqual => v != cs[i].threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        // Reached with no conditions as well; the exit time alone has then decided.
        return true;
    }

    void Take(RLayer l, RTransition t)
    {
        // Triggers are consumed by the transition that used them.
        var cs = t.Conditions;
        for (int i = 0; i < cs.Length; i++)
            if (paramTypes[cs[i].param] == AnimatorParameterType.Trigger) paramValues[cs[i].param] = 0f;
        // A zero or negative duration becomes an immediate cut. Otherwise the fade starts at 0, so
        // this frame still shows the outgoing pose.
        Switch(l, t.Destination, t.Def.Offset, MathF.Max(0f, t.Def.Duration));
    }

    /// <summary>
    /// Computes the layer's values into toVal first and writes them with Blend last. The order
    /// matters: until Blend runs, bindings.Get still returns what the layers below produced, which
    /// the fades use for channels only one clip drives.
    /// </summary>
    void Evaluate(RLayer l, float weight)
    {
        int stamp = ++mark;
        var to = l.States[l.Current];
        var toClip = to.Clip;
        if (toClip != null) Sample(toClip, l.Time, toVal, toMark, stamp);
        RState? from = l.Previous >= 0 ? l.States[l.Previous] : null;
        var fromClip = from?.Clip;
        if (fromClip != null)
        {
            Sample(fromClip, l.PreviousTime, fromVal, fromMark, stamp);
            float f = l.FadeDuration > 0f ? Mathx.Clamp01(l.FadeElapsed / l.FadeDuration) : 1f;
            if (toClip != null)
            {
                var ch = toClip.Channels;
                for (int k = 0; k < ch.Length; k++)
                {
                    int c = ch[k];
                    // A channel the outgoing clip lacks fades in from the value below. With a =
                    // 10, a target of 20 and a quarter of the fade done, the result is 12.5.
                    float a = fromMark[c] == stamp ? fromVal[c] : bindings.Get(c);
                    toVal[c] = a + (toVal[c] - a) * f;
                }
            }
            var fch = fromClip.Channels;
            for (int k = 0; k < fch.Length; k++)
            {
                int c = fch[k];
                // Channels of the incoming clip were mixed above; the rest fade out towards the
                // value below, so 10 over 0 gives 7.5 after a quarter.
                if (toMark[c] == stamp) continue;
                float b = bindings.Get(c);
                toVal[c] = fromVal[c] + (b - fromVal[c]) * f;
                toMark[c] = stamp;
            }
            // Outgoing channels are written even if the new state has no clip, which lets the old
            // pose fade down to the layer below.
            Blend(fromClip.Channels, weight, stamp);
        }
        else if (from != null && toClip != null)
        {
            // fading in from a state without a clip: from the layer below
            float f = l.FadeDuration > 0f ? Mathx.Clamp01(l.FadeElapsed / l.FadeDuration) : 1f;
            var ch = toClip.Channels;
            for (int k = 0; k < ch.Length; k++)
            {
                int c = ch[k];
                float a = bindings.Get(c);
                toVal[c] = a + (toVal[c] - a) * f;
            }
        }
        if (toClip != null) Blend(toClip.Channels, weight, stamp);
    }

    static void Sample(BoundClip clip, float time, float[] dst, int[] marks, int stamp)
    {
        // Only the local copy is wrapped; the layer's own time keeps growing for normalized time
        // and exit times.
        float local = AnimationClip.WrapTime(time, clip.Length, clip.Clip.WrapMode);
        var curves = clip.Curves;
        var ch = clip.Channels;
        for (int k = 0; k < curves.Length; k++)
        {
            // Curves and Channels run in parallel: curve k drives channel ch[k].
            dst[ch[k]] = curves[k].Evaluate(local);
            marks[ch[k]] = stamp;
        }
    }

    void Blend(int[] channels, float weight, int stamp)
    {
        for (int k = 0; k < channels.Length; k++)
        {
            int c = channels[k];
            // While fading, a channel used by both clips comes here twice. Blending 10 towards 20
            // at weight 0.5 gives 15; a second go would push it to 17.5.
            if (applied[c] == stamp) continue;
            applied[c] = stamp;
            if (weight >= 1f) bindings.Set(c, toVal[c]);
            else
            {
                float a = bindings.Get(c);
                bindings.Set(c, a + (toVal[c] - a) * weight);
            }
        }
    }
}
