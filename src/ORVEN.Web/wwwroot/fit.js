// A small screen: held upright, the page asks to turn the device and shows nothing else (the game
// is 16:9 and would fill a third of it); turned, the game takes the whole screen, full screen on
// the first tap where the browser allows it.
const TURN = {
  en: 'Turn your device sideways to play.',
  es: 'Gira tu dispositivo para jugar.',
};

export function fitScreen(inLanguage) {
  const turn = document.getElementById('turn');
  turn.textContent = TURN[inLanguage] ?? TURN.en;
  addEventListener('pointerdown', e => {
    if (e.pointerType !== 'touch' || !document.fullscreenEnabled || document.fullscreenElement) return;
    document.documentElement.requestFullscreen({ navigationUI: 'hide' })
      .then(() => screen.orientation?.lock?.('landscape'))
      .catch(() => {});
  }, { capture: true });
}
