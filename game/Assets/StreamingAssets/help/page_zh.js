// The page tells the game it is showing; the game hears it through the web view's script bridge.
window.addEventListener('load', function () {
  if (window.Unity) window.Unity.call('help:shown');
});
