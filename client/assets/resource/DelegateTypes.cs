namespace ViDizurevoz.Utility;

/// <summary>A callback of the asset pipeline with no arguments.</summary>
public delegate void DelegateAction();

/// <summary>A callback of the asset pipeline with one argument.</summary>
public delegate void DelegateAction<in T0>(T0 ctx0);

/// <summary>The load callback's shape: status, resource, loaded object or null, user data.</summary>
public delegate void DelegateAction<in T0, in T1, in T2, in T3>(T0 ctx0, T1 ctx1, T2 ctx2, T3 ctx3);

/// <summary>A resolution hook of the asset pipeline: one argument, one result.</summary>
public delegate TResult DelegateFunc<in T0, out TResult>(T0 ctx0);
