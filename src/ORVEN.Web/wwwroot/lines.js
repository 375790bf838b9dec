// The page's own lines, in both of the game's languages. The server sends codes (close codes,
// notices, why a game ended), never words; the page words them in the game's language once the
// game has said it, and in the browser's before.
export const LINES = {
  en: {
    reconnecting: 'reconnecting…',
    takenOver: 'This game is open in another tab.',
    reload: 'Reload the page to play again.',
    gameOver: 'The game is over.',
    gameStopped: 'The game stopped.',
    busy: 'Every seat is taken: try again later.',
    goingDown: 'The server is going down.',
    cannotSave: 'The game cannot be saved just now; play on, it will be saved when it can.',
    savingAgain: 'The game is being saved again.',
    tooManyMessages: 'This tab sent too many messages.',
    stoppedReading: 'This tab stopped taking the game.',
    addressFull: 'This address has as many games as it may: try again later.',
    newVersion: 'The game was updated.',
    turn: 'Turn your device sideways to play.',
  },
  es: {
    reconnecting: 'reconectando…',
    takenOver: 'Esta partida está abierta en otra pestaña.',
    reload: 'Vuelve a cargar la página para jugar otra vez.',
    gameOver: 'La partida terminó.',
    gameStopped: 'La partida se detuvo.',
    busy: 'Todos los puestos están ocupados: inténtalo más tarde.',
    goingDown: 'El servidor se está apagando.',
    cannotSave: 'Ahora no se puede guardar la partida; sigue jugando, se guardará cuando se pueda.',
    savingAgain: 'La partida vuelve a guardarse.',
    tooManyMessages: 'Esta pestaña envió demasiados mensajes.',
    stoppedReading: 'Esta pestaña dejó de recibir la partida.',
    addressFull: 'Esta dirección ya tiene todas las partidas que puede tener: inténtalo más tarde.',
    newVersion: 'El juego se actualizó.',
    turn: 'Gira tu dispositivo para jugar.',
  },
};

let language = pick(globalThis.navigator?.languages ?? [globalThis.navigator?.language ?? 'en']);

function pick(codes) {
  for (const code of codes) {
    const short = String(code).slice(0, 2).toLowerCase();
    if (short in LINES) return short;
  }
  return 'en';
}

// The game's language, as its worker tells it; the lines shown follow it from then on.
export function setLanguage(code) {
  if (code in LINES) language = code;
}

export function currentLanguage() { return language; }

export function line(key) { return LINES[language][key] ?? LINES.en[key]; }
