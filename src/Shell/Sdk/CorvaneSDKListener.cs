/*
 * Takes calls from the native SDK and hands each to an overridable step, so a subclass handles an
 * event by overriding the step and leaves the entry point alone. The steps have empty bodies, so
 * an event without an override is dropped without a trace. CorvNativeBack has no forwarder: it is
 * entry point and step in one.
 */
using Engine.Core;

namespace Corvane.Sdk;

/// <summary>The receiving side of the native SDK's callbacks; the entry points forward to the overridable steps.</summary>
public abstract class CorvaneSDKListener : Behaviour
{
    public virtual void CorvNativeBack(string result) { }
    public virtual void onInitCompletion(string msg) { }
    public virtual void onAccLoginSuc(string msg) { }
    public virtual void onNameAddResult(string msg) { }
    public virtual void onAccLogoutSuc(string msg) { }
    public virtual void onBindPhoneSuc() { }
    public virtual void onPaySuccess(string msg) { }
    public virtual void onPayError(string msg) { }
    public virtual void simpleHead(string imageResource) { }

    public void initCompletion(string msg) => onInitCompletion(msg);
    public void accLoginSuc(string msg) => onAccLoginSuc(msg);
    public void nameAddResult(string msg) => onNameAddResult(msg);
    public void accLogoutSuc(string msg) => onAccLogoutSuc(msg);
    public void bindPhoneSuc() => onBindPhoneSuc();
    public void paySuccess(string msg) => onPaySuccess(msg);
    public void payError(string msg) => onPayError(msg);
    public void customHead(string imageResource) => simpleHead(imageResource);
}
