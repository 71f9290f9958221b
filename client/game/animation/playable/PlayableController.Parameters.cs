/*
 * Keeps the controller's live parameters: it builds them from the asset's constants, lets callers
 * read and write them by id, clears fired triggers and overwrites those that clips drive by curve.
 * An id is looked up in parametersMap, which gives the index into m_Parameters. Taken transitions
 * only mark their triggers in m_TriggerResetArray; ConsumeTriggers clears the values once the
 * layers have run. ApplyCurveParameters comes last in the frame, after the layer weights are set.
 */
namespace VxGame.PlayableController;

public sealed partial class PlayableController
{
    internal Parameter[] m_Parameters = [];
    internal readonly Dictionary<int, int> parametersMap;
    /// <summary>
    /// Maps a trigger index to the index of its parameter in m_Parameters.
    /// </summary>
    int[] m_TriggerParams = [];
    internal bool[] m_TriggerResetArray = [];
    /// <summary>
    /// Running sum for each curve-driven parameter, keyed by parameter id. Its keys also decide
    /// which curve values are accepted.
    /// </summary>
    Dictionary<int, float>? m_ParametersBoundByCurve;
    /// <summary>
    /// The ids that received a curve value in the current pass.
    /// </summary>
    HashSet<int>? m_ParametersToWrite;
    List<int>? m_CurveWalk;

    public bool HasParameterCurve => m_ParametersBoundByCurve != null;

    public ReadOnlySpan<Parameter> Parameters => m_Parameters;

    void BuildParameters()
    {
        var constants = constantSet.Constant.parameters ?? [];
        m_Parameters = new Parameter[constants.Length];
        int triggers = 0;
        for (int i = 0; i < constants.Length; i++)
        {
            var p = constants[i];
            // Triggers are numbered in the order they appear. For float, trigger, bool, trigger
            // the trigger indices are 0 and 1, and m_TriggerParams becomes 1 and 3. An unknown
            // type takes up its slot with INVALID, so that later indices do not shift.
            m_Parameters[i] = p.type switch
            {
                ParameterType.Float => new Parameter(p.id, p.type, -1, p.defaultFloat),
                ParameterType.Int => new Parameter(p.id, p.type, -1, p.defaultInt),
                ParameterType.Bool => new Parameter(p.id, p.type, -1, p.defaultBool),
                ParameterType.Trigger => new Parameter(p.id, p.type, triggers++, p.defaultBool),
                _ => Parameter.INVALID,
            };
        }
        if (triggers > 0)
        {
            m_TriggerResetArray = new bool[triggers];
            m_TriggerParams = new int[triggers];
            foreach (var p in constants)
                if (
                    p.type == ParameterType.Trigger
                    && parametersMap.TryGetValue(p.id, out int index)
                )
                    m_TriggerParams[m_Parameters[index].triggerIndex] = index;
        }
        var curves = constantSet.Constant.parameterCurves ?? [];
        foreach (var list in curves)
        {
            if (list == null || list.Length == 0)
                continue;
            m_ParametersBoundByCurve ??= [];
            m_ParametersToWrite ??= [];
            m_CurveWalk ??= [];
            // Here parameterId is an index into the constants, not an id, so it is range-checked
            // and then turned into the id that keys the sums.
            foreach (var curve in list)
                if (
                    curve.parameterId != ControllerUtil.None
                    && curve.parameterId < (uint)constants.Length
                )
                    m_ParametersBoundByCurve.TryAdd(constants[curve.parameterId].id, 0f);
        }
    }

    /// <summary>
    /// Checks readiness first, so setters do nothing and getters yield zero or false until
    /// GenerateGraph has run, even for a known id.
    /// </summary>
    public GetSetValueResult CheckValue(int id)
    {
        if (!IsInitialized)
            return GetSetValueResult.kAnimatorNotInitialized;
        return parametersMap.ContainsKey(id)
            ? GetSetValueResult.kGetSetSuccess
            : GetSetValueResult.kParameterDoesNotExist;
    }

    /// <summary>
    /// Writes the array element in place. The parameter's type is not compared with the overload,
    /// so an id of another type also reports success while its own value field stays as it was.
    /// </summary>
    public GetSetValueResult SetValue(int id, float value)
    {
        var r = CheckValue(id);
        if (r == GetSetValueResult.kGetSetSuccess)
            m_Parameters[parametersMap[id]].floatVal = value;
        return r;
    }

    public GetSetValueResult SetValue(int id, int value)
    {
        var r = CheckValue(id);
        if (r == GetSetValueResult.kGetSetSuccess)
            m_Parameters[parametersMap[id]].intVal = value;
        return r;
    }

    public GetSetValueResult SetValue(int id, bool value)
    {
        var r = CheckValue(id);
        if (r == GetSetValueResult.kGetSetSuccess)
            m_Parameters[parametersMap[id]].boolVal = value;
        return r;
    }

    public GetSetValueResult GetValue(int id, out float value)
    {
        var r = CheckValue(id);
        value =
            r == GetSetValueResult.kGetSetSuccess ? m_Parameters[parametersMap[id]].floatVal : 0f;
        return r;
    }

    public GetSetValueResult GetValue(int id, out int value)
    {
        var r = CheckValue(id);
        value = r == GetSetValueResult.kGetSetSuccess ? m_Parameters[parametersMap[id]].intVal : 0;
        return r;
    }

    public GetSetValueResult GetValue(int id, out bool value)
    {
        var r = CheckValue(id);
        value = r == GetSetValueResult.kGetSetSuccess && m_Parameters[parametersMap[id]].boolVal;
        return r;
    }

    public GetSetValueResult SetFloat(int id, float value) => SetValue(id, value);

    public GetSetValueResult SetInteger(int id, int value) => SetValue(id, value);

    public GetSetValueResult SetBool(int id, bool value) => SetValue(id, value);

    public GetSetValueResult SetTrigger(int id) => SetValue(id, true);

    public GetSetValueResult ResetTrigger(int id) => SetValue(id, false);

    /// <summary>
    /// Drops the result code, so a missing parameter cannot be told from one whose value is 0; use
    /// GetValue where that matters.
    /// </summary>
    public float GetFloat(int id)
    {
        GetValue(id, out float v);
        return v;
    }

    public int GetInteger(int id)
    {
        GetValue(id, out int v);
        return v;
    }

    public bool GetBool(int id)
    {
        GetValue(id, out bool v);
        return v;
    }

    /// <summary>
    /// Returns a copy and works before the graph exists. The length check matters after DestroyAll,
    /// which empties m_Parameters while the map keeps its ids.
    /// </summary>
    public Parameter GetParameter(int id) =>
        parametersMap.TryGetValue(id, out int i) && i < m_Parameters.Length
            ? m_Parameters[i]
            : Parameter.INVALID;

    /// <summary>
    /// Takes an index, not an id, and gives access to the live element. An index out of range
    /// throws.
    /// </summary>
    public ref Parameter GetParameterRef(int index) => ref m_Parameters[index];

    public void ResetTriggerConditions(in StateTransitionConst transition)
    {
        foreach (var c in transition.conditions ?? [])
        {
            if (
                c.conditionMode != (int)ConditionMode.kConditionModeIf
                || !parametersMap.TryGetValue(c.paramId, out int i)
            )
                continue;
            // Only marks the trigger. Its value stays set until all layers have run, so one
            // trigger can still satisfy transitions in several layers during the same update.
            if (m_Parameters[i].type == ParameterType.Trigger)
                m_TriggerResetArray[m_Parameters[i].triggerIndex] = true;
        }
    }

    /// <summary>
    /// Leaves the marks standing; BeginUpdateStateMachine clears them before the next run.
    /// </summary>
    void ConsumeTriggers()
    {
        for (int t = 0; t < m_TriggerResetArray.Length; t++)
            if (m_TriggerResetArray[t])
                m_Parameters[m_TriggerParams[t]].boolVal = false;
    }

    /// <summary>Curve-driven parameters: each weighted layer's curve values, blended over the layers, replace what callers set.</summary>
    void ApplyCurveParameters()
    {
        if (m_ParametersBoundByCurve == null)
            return;
        var mixer = (VxEngine.Animation.Playable)controllerPlayable;
        for (int i = 0; i < stateMachines!.Length; i++)
        {
            float w = mixer.GetInputWeight(i);
            if (MathF.Abs(w) < 1e-6f || stateMachines[i].ParametersValue is not { } values)
                continue;
            bool additive = controllerPlayable.IsLayerAdditive(i);
            foreach (var (id, v) in values)
            {
                // NaN counts as no value, and ids that no curve binds are ignored.
                if (float.IsNaN(v) || !m_ParametersBoundByCurve.TryGetValue(id, out float acc))
                    continue;
                m_ParametersToWrite!.Add(id);
                // An additive layer adds to the sum of the layers below, another layer replaces
                // it. Value 2 at weight 1 gives 2, and an additive layer with value 4 at weight
                // 0.5 raises that to 4.
                m_ParametersBoundByCurve[id] = additive ? w * v + acc : w * v;
            }
        }
        m_CurveWalk!.Clear();
        m_CurveWalk.AddRange(m_ParametersBoundByCurve.Keys);
        // Bound parameters go back to their defaults first, so that one whose curve has stopped
        // does not keep its last value.
        foreach (int id in m_CurveWalk)
            if (parametersMap.TryGetValue(id, out int index))
                m_Parameters[index].floatVal = m_Parameters[index].defaultFloatVal;
        foreach (int id in m_ParametersToWrite!)
        {
            if (parametersMap.TryGetValue(id, out int index))
                m_Parameters[index].floatVal = m_ParametersBoundByCurve[id];
            // The sum must be zero again before the next pass, because additive layers add to it.
            m_ParametersBoundByCurve[id] = 0f;
        }
        m_ParametersToWrite.Clear();
    }
}
