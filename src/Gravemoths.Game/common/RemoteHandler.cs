using System.Reflection;

namespace Gravemoths.Game;

/// <summary>
/// A [RemoteCall] method as a dispatch needs it, read once per type: its rule, the types of the parameters
/// a call carries (a trailing <see cref="CallInfo"/> is the dispatch's own), and a fast invoker.
/// </summary>
internal sealed class RemoteHandler
{
    public readonly RemoteCallAttribute Rule;
    public readonly Type[] Carried;
    public readonly bool WantsInfo;
    private readonly MethodInvoker invoker;

    public RemoteHandler(MethodInfo method, RemoteCallAttribute rule)
    {
        Rule = rule;
        ParameterInfo[] ps = method.GetParameters();
        WantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(CallInfo);
        Carried = new Type[WantsInfo ? ps.Length - 1 : ps.Length];
        for (int i = 0; i < Carried.Length; i++) Carried[i] = ps[i].ParameterType;
        invoker = MethodInvoker.Create(method);
    }

    /// <summary>Runs the method with checked parameters; the method's own exceptions come out unwrapped.</summary>
    public void Invoke(Behaviour target, object[] args, CallInfo info)
    {
        int n = args.Length;
        if (!WantsInfo)
        {
            switch (n)
            {
                case 0: invoker.Invoke(target); return;
                case 1: invoker.Invoke(target, args[0]); return;
                case 2: invoker.Invoke(target, args[0], args[1]); return;
                case 3: invoker.Invoke(target, args[0], args[1], args[2]); return;
                case 4: invoker.Invoke(target, args[0], args[1], args[2], args[3]); return;
            }
        }
        else
        {
            switch (n)
            {
                case 0: invoker.Invoke(target, info); return;
                case 1: invoker.Invoke(target, args[0], info); return;
                case 2: invoker.Invoke(target, args[0], args[1], info); return;
                case 3: invoker.Invoke(target, args[0], args[1], args[2], info); return;
            }
        }
        var call = new object?[n + (WantsInfo ? 1 : 0)];
        Array.Copy(args, call, n);
        if (WantsInfo) call[^1] = info;
        invoker.Invoke(target, call.AsSpan());
    }
}
