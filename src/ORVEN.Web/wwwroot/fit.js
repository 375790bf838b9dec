// A small screen: held upright, the page asks to turn the device and shows nothing else (the game
// is 16:9 and would fill a third of it); turned, the game takes the whole screen, full screen on
// the first tap where the browser allows it.
import { line } from './lines.js';

export function wordTurn() {
  document.getElementById('turn').textContent = line('turn');
}

export function fitScreen() {
  wordTurn();
  addEventListener('pointerdown', e => {
    if (e.pointerType !== 'touch' || !document.fullscreenEnabled || document.fullscreenElement) return;
    document.documentElement.requestFullscreen({ navigationUI: 'hide' })
      .then(() => screen.orientation?.lock?.('landscape'))
      .catch(() => {});
  }, { capture: true });
}
