'use strict';

// The Quarlo phone controller. Talks to the screen through /ws; every button sends
// {"element": id, "data": {"pressed": true|false}} on press and on release.
(() => {
  // Keys must be upper case, because showColor upper-cases the code before looking it up. The ink
  // is the text colour set together with that fill.
  const COLORS = {
    '#FF0000': { name: 'Red', ink: '#000000' },
    '#0000FF': { name: 'Blue', ink: '#FFFFFF' },
    '#00FF00': { name: 'Green', ink: '#000000' },
    '#FFFF00': { name: 'Yellow', ink: '#000000' },
  };
  const NO_COLOR = { name: 'No colour yet', ink: '#FFFFFF', fill: '#3A404A' };

  const computers = (words) => words.map((word) => ({
    label: word,
    caption: word === 'One' ? 'computer player' : 'computer players',
  }));

  // Index = view number; button k gets the id "view-N-section-0-element-k".
  const VIEWS = [
    { layout: 'none', title: 'Please wait', hint: 'Watch the big screen.', buttons: [] },
    { layout: 'one', title: 'Roll the die', hint: 'It is your turn.', buttons: [{ label: 'Roll', die: true, primary: true }] },
    {
      layout: 'four', title: 'Choose a pawn', hint: 'The pawns that can move are marked on the big screen.',
      buttons: [1, 2, 3, 4].map((n) => ({ label: String(n), caption: 'Pawn', primary: true })),
    },
    { layout: 'two', title: 'Yes or no?', hint: 'Answer the question on the big screen.', buttons: [{ label: 'Yes' }, { label: 'No' }] },
    { layout: 'pause', title: 'Wait for your turn', hint: 'Another player is on turn. You can pause the game.', buttons: [{ label: 'Pause', icon: 'bars' }] },
    { layout: 'three', title: 'Add computer players?', hint: 'Computer players take the free colours.', buttons: computers(['One', 'Two', 'Three']) },
    { layout: 'three', title: 'Add computer players?', hint: 'Computer players take the free colours.', buttons: computers(['None', 'One', 'Two']) },
    { layout: 'two', title: 'Add a computer player?', hint: 'A computer player takes the free colour.', buttons: computers(['None', 'One']) },
    { layout: 'one', title: 'Start the game', hint: 'Start when everybody has joined.', buttons: [{ label: 'Start', primary: true }] },
  ];

  // Keyed by the reason in a "refused" frame. A reason without an entry shows the server's own
  // message, and failing that a general sentence.
  const REFUSALS = {
    'wrong-code': 'That code is not right. Type the code shown on the big screen.',
    'too-many-attempts': 'Too many wrong codes from this phone. Wait a minute, then try again.',
    'code-locked': 'Too many wrong codes were tried on this game. Scan the QR code on the big screen to join.',
    'too-many-joins': 'Too many joins from this phone. Wait a minute, then try again.',
    'too-large': 'That name is too long. Choose a shorter one.',
    'full': 'The game is full: no more phones can join.',
    'bad-join': 'The game could not let this phone in. Please try again.',
  };

  // Keyed by the close reason of the WebSocket. A reason listed here ends the session and brings
  // back the join form; any other close goes down the retry path.
  const CLOSED_WORDS = {
    'replaced': 'This player is now connected from another window.',
    'server-stopping': 'The game on the big screen was closed. Join again with the new code when it starts.',
  };

  const CONNECTION_WORDS = { connected: 'Connected', reconnecting: 'Reconnecting…', offline: 'Offline' };
  const LINK_LOST_WORDS = {
    reconnecting: 'Connection lost. Reconnecting…',
    offline: 'No connection to the game. Check this phone’s Wi-Fi. Trying again…',
  };
  const GRACE_MS = 30000; // the server keeps a dropped phone's place this long
  // Counts from creating the socket to the welcome, so it also ends an attempt that opens but gets
  // no answer.
  const ATTEMPT_TIMEOUT_MS = 10000;
  const PHOTO_SIDE = 512;
  const NAME_UNITS = 64; // the server keeps 16 letters; a longer name only makes the join too large
  const AVATAR_FILLS = ['#6A3FA0', '#00796B', '#C2185B', '#3949AB', '#E65100', '#2E7D32', '#5D4037', '#00838F'];

  const $ = (id) => document.getElementById(id);
  const isObject = (v) => typeof v === 'object' && v !== null && !Array.isArray(v);

  // Even reading window.localStorage can throw when storage is blocked, so the property access
  // sits inside the try as well. A failed read looks like a missing key.
  const storage = (kind) => ({
    get(key) { try { return window[kind].getItem(key); } catch { return null; } },
    set(key, value) { try { window[kind].setItem(key, value); } catch { /* private mode: remember nothing */ } },
    remove(key) { try { window[kind].removeItem(key); } catch { /* ignore */ } },
  });
  const local = storage('localStorage');
  const tab = storage('sessionStorage');

  const ui = {
    joinScreen: $('join-screen'), form: $('join-form'), code: $('code'), nickname: $('nickname'),
    photo: $('photo'), preview: $('photo-preview'), photoNone: $('photo-none'), photoLabel: $('photo-label'),
    joinError: $('join-error'), join: $('join'),
    controller: $('controller'), colorName: $('color-name'), playerName: $('player-name'),
    connection: $('connection'), connectionText: $('connection-text'),
    instruction: $('instruction'), hint: $('hint'), notice: $('notice'), views: $('views'), linkLost: $('link-lost'),
    players: $('players'), playerList: $('player-list'),
  };

  // Session: what a (re)join needs. The token survives reloads of this tab only.
  let session = null; // { code, key, nickname, token, deviceId }
  let wanted = false; // keep a connection up (false after a refusal or before joining)
  // The one socket in use. Handlers compare their own socket with this one, so late events of an
  // earlier socket change nothing.
  let socket = null;
  // True from the welcome frame until the socket closes or is lost. Presses are taken and sent
  // only while it is true; an open socket alone is not enough.
  let welcomed = false;
  let attemptTimer = 0;
  let retryTimer = 0;
  let retries = 0;
  // Time of the first loss in milliseconds, 0 while there is none. Failed retries leave it alone,
  // so it measures the whole outage.
  let lostSince = 0;
  // -1 means no view has been chosen, so the next showView call takes effect whatever its number.
  let currentView = -1;
  let photoBlob = null; // Promise<Blob|null> for the chosen photo
  let previewUrl = '';
  let wakeLock = null;
  let wakeLockPending = false;
  let noticeTimer = 0;
  const held = new Map(); // element id -> pointer id
  const unreleased = new Set(); // pressed ids whose release has not reached the server yet

  // ---- Views -------------------------------------------------------------------------

  const viewElements = VIEWS.map((view, n) => {
    const box = document.createElement('div');
    box.id = `view-${n}`;
    box.className = `view layout-${view.layout}`;
    box.hidden = true;
    view.buttons.forEach((pad, k) => {
      const button = document.createElement('button');
      button.type = 'button';
      // This id is also the "element" value sent to the server, so changing its form changes the
      // protocol.
      button.id = `view-${n}-section-0-element-${k}`;
      button.className = pad.primary ? 'pad primary' : 'pad';
      if (pad.die) {
        const die = document.createElement('span');
        die.className = 'die';
        die.setAttribute('aria-hidden', 'true');
        for (let i = 0; i < 5; i++) die.appendChild(document.createElement('i'));
        button.appendChild(die);
      }
      if (pad.icon) {
        const icon = document.createElement('span');
        icon.className = `icon-${pad.icon}`;
        icon.setAttribute('aria-hidden', 'true');
        button.appendChild(icon);
      }
      const label = document.createElement('span');
      label.className = 'label';
      label.textContent = pad.label;
      button.appendChild(label);
      if (pad.caption) {
        const caption = document.createElement('span');
        caption.className = 'caption';
        caption.textContent = pad.caption;
        // A single-digit label gets its caption above it ("Pawn" over "3"); a word such as "Two"
        // gets it below.
        if (/^\d$/.test(pad.label)) button.insertBefore(caption, label); else button.appendChild(caption);
      }
      wireButton(button);
      box.appendChild(button);
    });
    ui.views.appendChild(box);
    return box;
  });

  function showView(n) {
    // State frames can repeat the same view. Returning here keeps such a frame from releasing a
    // button under the finger or buzzing again.
    if (n === currentView) return;
    releaseAll(); // the finger's button is going away; never leave it held
    const previous = currentView;
    currentView = n;
    viewElements.forEach((box, i) => { box.hidden = i !== n; });
    ui.instruction.textContent = VIEWS[n].title;
    ui.hint.textContent = VIEWS[n].hint;
    document.body.dataset.view = String(n);
    // Browsers refuse (and complain about) vibration before the first touch on the page.
    const mayBuzz = typeof navigator.vibrate === 'function' && navigator.userActivation?.hasBeenActive !== false;
    if ((n === 1 || n === 2) && previous !== n && mayBuzz) {
      // An array alternates buzz and pause in milliseconds: view 1 gives two pulses of 120 with 60
      // between them, view 2 a single one of 150.
      try { navigator.vibrate(n === 1 ? [120, 60, 120] : 150); } catch { /* not allowed */ }
    }
  }

  function showColor(code) {
    // "#ff0000" is looked up as "#FF0000" and gives Red. A missing, non-string or unknown code
    // gives null and with it the NO_COLOR look.
    const color = (typeof code === 'string' && COLORS[code.toUpperCase()]) || null;
    const fill = color ? code.toUpperCase() : NO_COLOR.fill;
    const root = document.documentElement.style;
    root.setProperty('--player', fill);
    root.setProperty('--ink', (color || NO_COLOR).ink);
    document.body.classList.toggle('has-color', !!color);
    ui.colorName.textContent = color ? `You are ${color.name}` : NO_COLOR.name;
  }

  function applyState(state) {
    // The state holds entries for many devices, keyed by device id, so it cannot be read before
    // the welcome has given this phone its id. After forgetSession the id is null again and late
    // frames are dropped here.
    if (!isObject(state) || !session || session.deviceId == null) return;
    const key = String(session.deviceId);
    const name = isObject(state.view) ? state.view[key] : undefined;
    // "view-3" gives 3; "view-9" or a missing entry gives no match and so view 0. The digit range
    // must follow the length of VIEWS, since showView indexes it unchecked.
    const match = typeof name === 'string' ? /^view-([0-8])$/.exec(name) : null;
    showView(match ? Number(match[1]) : 0);
    showColor(isObject(state.playerColors) ? state.playerColors[key] : null);
  }

  function showPlayers(players) {
    if (!Array.isArray(players)) return;
    // Each frame carries the whole list, so the chips are rebuilt from nothing; malformed entries
    // are skipped one by one.
    ui.playerList.replaceChildren();
    for (const p of players) {
      if (!isObject(p) || typeof p.nickname !== 'string') continue;
      const chip = document.createElement('span');
      chip.className = p.deviceId === session?.deviceId ? 'chip me' : 'chip';
      chip.textContent = p.nickname; // names come from other phones: text only
      ui.playerList.appendChild(chip);
    }
    ui.players.hidden = ui.playerList.childElementCount === 0;
  }

  function showNotice(text) {
    ui.notice.textContent = text;
    ui.notice.hidden = false;
    // Without this the timer of an earlier notice would hide the new one before its four seconds
    // are over.
    clearTimeout(noticeTimer);
    noticeTimer = setTimeout(() => { ui.notice.hidden = true; }, 4000);
  }

  function setConnection(state) {
    ui.connection.dataset.state = state;
    ui.connectionText.textContent = CONNECTION_WORDS[state];
    document.body.classList.toggle('linked', state === 'connected');
    ui.linkLost.textContent = LINK_LOST_WORDS[state] || '';
    ui.linkLost.hidden = state === 'connected';
  }

  function showController() {
    ui.joinScreen.hidden = true;
    ui.controller.hidden = false;
    document.body.classList.add('joined');
    ui.playerName.textContent = session.nickname || '';
    // A rejoin after a short drop keeps the view that was showing; only a first join or a new
    // device starts on the waiting view.
    if (currentView < 0) showView(0);
  }

  function showJoinForm(error) {
    ui.controller.hidden = true;
    ui.joinScreen.hidden = false;
    document.body.classList.remove('joined');
    // Enables the button again, since every failed join ends on this form.
    setJoinBusy(false);
    ui.joinError.textContent = error || '';
    ui.joinError.hidden = !error;
    // The session outlives forgetSession with its code, so the player can correct a digit instead
    // of typing everything again.
    if (session) ui.code.value = session.code;
  }

  function setJoinBusy(busy) {
    ui.join.disabled = busy;
    ui.join.textContent = busy ? 'Joining…' : 'Join';
  }

  // ---- Buttons -----------------------------------------------------------------------

  function wireButton(button) {
    button.addEventListener('pointerdown', (e) => {
      // Takes only the main button or a touch, and one pointer per pad: a second finger on a held
      // pad is ignored, so it cannot end the first finger's press.
      if (e.button !== 0 || held.has(button.id)) return;
      e.preventDefault();
      // A press made without a welcomed connection is dropped altogether. It enters neither held
      // nor unreleased, so nothing is sent for it later.
      if (!welcomed) return;
      // With capture the pad keeps getting this pointer's events when the finger slides off its
      // edge, so the press lasts until the finger lifts.
      try { button.setPointerCapture(e.pointerId); } catch { /* pointer already gone; leave/up still release */ }
      held.set(button.id, e.pointerId);
      button.classList.add('down');
      send(button.id, true);
    });
    const end = (e) => {
      // Lifting one finger can raise several of these events. The first one removes the entry from
      // held, the others no longer match, and so one release is sent per press.
      if (held.get(button.id) !== e.pointerId) return;
      release(button);
    };
    for (const type of ['pointerup', 'pointercancel', 'pointerleave', 'lostpointercapture']) {
      button.addEventListener(type, end);
    }
    button.addEventListener('contextmenu', (e) => e.preventDefault());
  }

  function release(button) {
    held.delete(button.id);
    button.classList.remove('down');
    send(button.id, false);
  }

  function releaseAll() {
    // Loops over a copy of the keys because release deletes from the map.
    for (const id of [...held.keys()]) {
      const button = $(id);
      if (button) release(button); else held.delete(id);
    }
  }

  function send(element, pressed) {
    // Recorded before the connection check, and cleared only once a release has been handed to an
    // open socket. If the link drops during a press, the id stays here and welcome sends the
    // missing "pressed": false after a rejoin.
    if (pressed) unreleased.add(element);
    if (!socket || !welcomed || socket.readyState !== WebSocket.OPEN) return;
    socket.send(JSON.stringify({ element, data: { pressed } }));
    if (!pressed) unreleased.delete(element);
  }

  // ---- Connection --------------------------------------------------------------------

  function connect() {
    clearTimeout(retryTimer);
    retryTimer = 0;
    // The retry timer, the online event and a return to the page can all lead here; while a socket
    // exists, even one still connecting, the extra calls do nothing.
    if (socket || !wanted || !session) return;
    // Browsers block a plain ws: connection from a page loaded over https.
    const scheme = location.protocol === 'https:' ? 'wss:' : 'ws:';
    let ws;
    try {
      ws = new WebSocket(`${scheme}//${location.host}/ws`);
    } catch {
      // A constructor that throws leaves no socket whose onclose could fire, so the retry is
      // started by hand.
      dropped();
      return;
    }
    socket = ws;
    welcomed = false;
    clearTimeout(attemptTimer);
    // Closing leads to onclose and from there to dropped, which plans the next attempt. The
    // comparison with socket keeps an old timer from acting on a newer connection.
    attemptTimer = setTimeout(() => { if (socket === ws && !welcomed) ws.close(); }, ATTEMPT_TIMEOUT_MS);
    ws.onopen = () => {
      // The join is the first frame on every socket, reconnects included. Key and token are added
      // only when present; the token from an earlier welcome is what lets the server recognise the
      // phone.
      const join = { type: 'join', code: session.code, nickname: session.nickname };
      if (session.key) join.key = session.key;
      if (session.token) join.token = session.token;
      ws.send(JSON.stringify(join));
    };
    ws.onmessage = (e) => { if (socket === ws) receive(e.data); };
    ws.onclose = (e) => {
      if (socket !== ws) return;
      // Must be cleared before dropped runs, because connect returns at once while a socket is
      // set.
      socket = null;
      welcomed = false;
      clearTimeout(attemptTimer);
      // Replaced: the same player joined from another tab or window, and retrying would knock
      // that one off. Server stopping: the game was closed, and its code is gone with it.
      const final = CLOSED_WORDS[e.reason];
      // Clearing wanted first turns the dropped call below into mere button clean-up, so no retry
      // is planned over the join form.
      if (final && wanted) {
        wanted = false;
        forgetSession();
        showJoinForm(final);
      }
      dropped();
    };
  }

  function receive(text) {
    let msg;
    // Text that is not JSON, or JSON that is not an object, is ignored and the connection stays
    // up.
    try { msg = JSON.parse(text); } catch { return; }
    if (!isObject(msg)) return;
    switch (msg.type) {
      case 'welcome': welcome(msg); break;
      case 'state': applyState(msg.state); break;
      case 'players': showPlayers(msg.players); break;
      case 'error':
        showNotice(msg.reason === 'rate-limited' ? 'Too many taps at once: slow down a little.'
          : (typeof msg.message === 'string' && msg.message) || 'The game did not understand this phone.');
        break;
      case 'refused': refused(msg); break;
      default: break; // messages from the screen: nothing to show
    }
  }

  function welcome(msg) {
    // Must be worked out before deviceId is overwritten below. Stored id 3 and a rejoined welcome
    // for 3 is the same device; rejoined false, or an id other than 3, counts as new.
    const fresh = !msg.rejoined || session.deviceId !== msg.deviceId;
    welcomed = true;
    clearTimeout(attemptTimer);
    // The next loss then starts again with the shortest delay and a new outage clock.
    retries = 0;
    lostSince = 0;
    session.token = typeof msg.token === 'string' ? msg.token : null;
    session.deviceId = msg.deviceId;
    if (typeof msg.nickname === 'string') session.nickname = msg.nickname;
    if (session.token) {
      // Session storage survives a reload, so the code at the end of the script can rejoin with
      // these values.
      tab.set('quarlo.token', session.token);
      tab.set('quarlo.code', session.code);
      if (session.key) tab.set('quarlo.key', session.key);
      tab.set('quarlo.nickname', session.nickname);
      tab.set('quarlo.device', String(session.deviceId));
    }
    if (fresh) {
      // A new device: presses of the old one died with it.
      unreleased.clear();
      // Makes showController put up the waiting view until a state frame names another one.
      currentView = -1;
      showColor(null);
    } else {
      // Same device: releases lost with the old socket go out now.
      for (const id of [...unreleased]) if (!held.has(id)) send(id, false);
    }
    setConnection('connected');
    showController();
    keepAwake();
    // Not awaited, so play does not wait for the upload. A plain rejoin sends no picture again.
    if (fresh) uploadPicture(session.token, session.nickname);
  }

  function refused(msg) {
    // Set before the server's close arrives, so that onclose does not retry a join that was turned
    // down.
    wanted = false;
    forgetSession();
    const words = REFUSALS[msg.reason] || (typeof msg.message === 'string' && msg.message) || 'The game did not let this phone in.';
    showJoinForm(words);
  }

  function forgetSession() {
    tab.remove('quarlo.token');
    tab.remove('quarlo.code');
    tab.remove('quarlo.key');
    tab.remove('quarlo.nickname');
    tab.remove('quarlo.device');
    // Code, key and nickname stay in memory for the form; without a token the next failed attempt
    // counts as never having got in.
    if (session) { session.token = null; session.deviceId = null; }
    unreleased.clear();
    releaseAll();
    currentView = -1;
    // The variable is cleared at once instead of waiting for the lock's release event, so a quick
    // new join can ask for another lock.
    if (wakeLock) { wakeLock.release().catch(() => {}); wakeLock = null; }
  }

  function dropped() {
    // Fingers still down can no longer reach the server; their releases wait for the rejoin.
    for (const id of [...held.keys()]) { const b = $(id); if (b) b.classList.remove('down'); held.delete(id); }
    if (!wanted) return;
    // A tab reloaded with a saved token does not stop here: it keeps retrying like any joined
    // phone.
    if (!session.token) {
      // Never got in: say so on the form instead of retrying for ever.
      wanted = false;
      showJoinForm('Cannot reach the game. Check that this phone is on the same Wi-Fi as the big screen, then try again.');
      return;
    }
    if (!lostSince) lostSince = Date.now();
    showConnectionLoss();
    if (retryTimer) return;
    // Doubles from 400 ms: 400, 800, 1600, 3200, 6400, then 12800 capped to 8000. The random
    // factor from 0.8 up to 1.2 spreads the phones out, so they do not all return at the same
    // instant; the longest wait is thus about 9.6 s.
    const delay = Math.min(8000, 400 * 2 ** Math.min(retries, 5)) * (0.8 + Math.random() * 0.4);
    retries++;
    retryTimer = setTimeout(connect, delay);
  }

  function showConnectionLoss() {
    // The words change only when this function runs, which is on each failed attempt or an offline
    // event, so "offline" can appear somewhat later than the limit.
    const long = lostSince && Date.now() - lostSince > GRACE_MS;
    setConnection(navigator.onLine === false || long ? 'offline' : 'reconnecting');
  }

  function reconnectNow() {
    if (!wanted || socket) return;
    // Starts the delays over; connect also cancels a waiting retry, so the player does not sit out
    // up to 9.6 s after coming back.
    retries = 0;
    connect();
  }

  // ---- Picture -----------------------------------------------------------------------

  function canvasBlob(canvas, type, quality) {
    // toBlob reports failure by passing null, so this promise resolves to null instead of
    // rejecting, and callers must check for it.
    return new Promise((resolve) => canvas.toBlob((b) => resolve(b), type, quality));
  }

  async function shrinkPhoto(file) {
    const bitmap = await createImageBitmap(file);
    try {
      // Centre square, at most 512 px a side: the screen shows players in square frames.
      const side = Math.min(bitmap.width, bitmap.height);
      // A 4000 by 3000 photo gives a 3000 square cut 500 px in from the left, scaled down to 512.
      // One of 300 by 200 stays at 200, since small pictures are not enlarged.
      const out = Math.min(PHOTO_SIDE, side);
      const canvas = document.createElement('canvas');
      canvas.width = out;
      canvas.height = out;
      const ctx = canvas.getContext('2d');
      ctx.fillStyle = '#FFFFFF'; // JPEG has no transparency
      ctx.fillRect(0, 0, out, out);
      ctx.imageSmoothingQuality = 'high';
      ctx.drawImage(bitmap, (bitmap.width - side) / 2, (bitmap.height - side) / 2, side, side, 0, 0, out, out);
      return await canvasBlob(canvas, 'image/jpeg', 0.85);
    } finally {
      // Frees the decoded pixels at once, also when drawing fails; a full-size photo takes a lot
      // of memory on a phone.
      bitmap.close();
    }
  }

  function initialOf(name) {
    const text = (name || '').trim();
    if (!text) return '?';
    // text[0] is a single UTF-16 unit and would cut an emoji in half. The segmenter yields the
    // whole visible character, and the fallback at least a whole code point.
    let first = text[0];
    if (typeof Intl === 'object' && Intl.Segmenter) {
      for (const s of new Intl.Segmenter(undefined, { granularity: 'grapheme' }).segment(text)) { first = s.segment; break; }
    } else {
      first = String.fromCodePoint(text.codePointAt(0));
    }
    // Upper-casing can lengthen the text: "ß" becomes "SS".
    return first.toLocaleUpperCase();
  }

  function drawAvatar(name) {
    const canvas = document.createElement('canvas');
    canvas.width = PHOTO_SIDE;
    canvas.height = PHOTO_SIDE;
    const ctx = canvas.getContext('2d');
    let hash = 0;
    // Keeps the hash an unsigned 32-bit number, so the same name gets the same fill on every
    // phone. "Al" gives 65 * 31 + 108 = 2123, and 2123 % 8 = 3 picks the fourth fill.
    for (const ch of name || '') hash = (hash * 31 + ch.codePointAt(0)) >>> 0;
    ctx.fillStyle = AVATAR_FILLS[hash % AVATAR_FILLS.length];
    ctx.fillRect(0, 0, PHOTO_SIDE, PHOTO_SIDE);
    ctx.fillStyle = '#FFFFFF';
    ctx.font = 'bold 300px system-ui, "DejaVu Sans", sans-serif';
    ctx.textAlign = 'center';
    ctx.textBaseline = 'alphabetic';
    const initial = initialOf(name);
    const m = ctx.measureText(initial);
    const height = (m.actualBoundingBoxAscent || 0) + (m.actualBoundingBoxDescent || 0);
    // Centres the letter's real outline instead of its line box. With ascent 210 and descent 10
    // the baseline is 256 + 110 - 10 = 356, so the letter spans 146 to 366 around the middle, 256.
    // Without usable metrics a fixed 68 % of the height has to do.
    const baseline = height ? PHOTO_SIDE / 2 + height / 2 - (m.actualBoundingBoxDescent || 0) : PHOTO_SIDE * 0.68;
    ctx.fillText(initial, PHOTO_SIDE / 2, baseline);
    return canvasBlob(canvas, 'image/png');
  }

  async function postPicture(token, blob) {
    // Every failure, from a missing blob to a network error or an error status, comes back as
    // false, so the caller can go on to the avatar without a try.
    if (!blob || !token) return false;
    try {
      const r = await fetch('/photo', {
        method: 'POST',
        headers: { 'X-Quarlo-Token': token, 'Content-Type': blob.type || 'application/octet-stream' },
        body: blob,
        cache: 'no-store',
      });
      return r.ok;
    } catch {
      return false;
    }
  }

  async function uploadPicture(token, name) {
    // The photo may still be shrinking when the welcome arrives, so this waits for it. An unusable
    // photo becomes null and leads to the drawn avatar, as does a failed upload.
    const photo = photoBlob ? await photoBlob.catch(() => null) : null;
    if (photo && await postPicture(token, photo)) return;
    if (token !== session?.token) return; // the session moved on meanwhile
    await postPicture(token, await drawAvatar(name));
  }

  function choosePhoto() {
    const file = ui.photo.files && ui.photo.files[0];
    // An object URL keeps its blob in memory until it is revoked.
    if (previewUrl) { URL.revokeObjectURL(previewUrl); previewUrl = ''; }
    ui.preview.hidden = true;
    ui.photoNone.hidden = false;
    ui.photoLabel.textContent = 'Add a photo (optional)';
    // The old choice is dropped before the file check, so emptying the picker also removes the
    // photo.
    photoBlob = null;
    if (!file) return;
    const pending = shrinkPhoto(file);
    photoBlob = pending;
    pending.then((blob) => {
      // Shrinking takes time and another file may be chosen meanwhile; only the latest promise may
      // touch the preview.
      if (photoBlob !== pending || !blob) return;
      previewUrl = URL.createObjectURL(blob);
      ui.preview.src = previewUrl;
      ui.preview.hidden = false;
      ui.photoNone.hidden = true;
      ui.photoLabel.textContent = 'Photo chosen: tap to change';
    }, () => {
      if (photoBlob !== pending) return;
      photoBlob = null;
      // Without this, picking the same file again would raise no change event.
      ui.photo.value = '';
      ui.joinError.textContent = 'That picture cannot be used. Choose another one, or join without a photo.';
      ui.joinError.hidden = false;
    });
  }

  // ---- Screen awake, visibility ------------------------------------------------------

  async function keepAwake() {
    // The request below is asynchronous, so the pending flag keeps a welcome and a return to the
    // page from taking two locks.
    if (!('wakeLock' in navigator) || wakeLock || wakeLockPending || !session?.token) return;
    if (document.visibilityState !== 'visible') return;
    wakeLockPending = true;
    try {
      const lock = await navigator.wakeLock.request('screen');
      // Browsers drop the lock when the page is hidden. Clearing the variable lets the visibility
      // handler ask again once the page is back.
      lock.addEventListener('release', () => { if (wakeLock === lock) wakeLock = null; });
      wakeLock = lock;
    } catch {
      wakeLock = null; // refused (battery saver, no permission): the game still works
    } finally {
      wakeLockPending = false;
    }
  }

  document.addEventListener('visibilitychange', () => {
    if (document.visibilityState === 'hidden') {
      // A hidden page may get no pointerup, which would leave the button pressed in the game.
      releaseAll();
    } else {
      keepAwake();
      reconnectNow();
    }
  });
  window.addEventListener('pagehide', releaseAll);
  window.addEventListener('blur', releaseAll);
  window.addEventListener('online', reconnectNow);
  // Updates the words only; the retry itself starts when the socket closes.
  window.addEventListener('offline', () => { if (!welcomed && wanted) showConnectionLoss(); });
  // iOS ignores user-scalable=no; these stop pinch and double-tap zoom there.
  document.addEventListener('gesturestart', (e) => e.preventDefault());
  document.addEventListener('dblclick', (e) => e.preventDefault());

  // ---- Join --------------------------------------------------------------------------

  ui.photo.addEventListener('change', choosePhoto);

  ui.form.addEventListener('submit', (e) => {
    e.preventDefault();
    // wanted stays true while an attempt runs, so a second submit cannot replace its session.
    if (wanted) return;
    const code = ui.code.value.replace(/\s+/g, '');
    let nickname = ui.nickname.value.trim();
    if (nickname.length > NAME_UNITS) {
      let cut = '';
      // Goes by whole characters so that an emoji at the limit is left out instead of split; the
      // result may then be 63 units long.
      for (const ch of nickname) { if (cut.length + ch.length > NAME_UNITS) break; cut += ch; }
      nickname = cut;
    }
    if (!code) {
      showJoinForm('Type the code shown on the big screen.');
      ui.code.focus();
      return;
    }
    local.set('quarlo.nickname', nickname);
    ui.joinError.hidden = true;
    // joinKey is declared further down, which works because a submit can only come after the
    // script has run through. The null token marks a first join, so a failure returns to the form.
    session = { code, key: joinKey, nickname, token: null, deviceId: null };
    wanted = true;
    retries = 0;
    setJoinBusy(true);
    ui.code.blur();
    ui.nickname.blur();
    connect();
  });

  const query = new URLSearchParams(location.search);
  ui.code.value = (query.get('code') || '').replace(/\s+/g, '');
  // The QR code's link carries the game's join key beside the code: it gets in whatever wrong codes others try.
  const joinKey = /^[0-9a-f]{32}$/.test(query.get('key') || '') ? query.get('key') : null;
  ui.nickname.value = local.get('quarlo.nickname') || '';

  // A reload of a joined tab rejoins as the same player.
  const savedToken = tab.get('quarlo.token');
  const savedCode = tab.get('quarlo.code');
  // A link with a different code means another game, so the saved player is used only when the
  // address has no code or the same one.
  if (savedToken && savedCode && (!query.get('code') || query.get('code') === savedCode)) {
    // A missing id parses to NaN and is stored as null; the welcome then counts as a new device
    // even if the server says rejoined.
    const savedDevice = Number.parseInt(tab.get('quarlo.device') || '', 10);
    session = {
      code: savedCode,
      key: tab.get('quarlo.key') || joinKey,
      nickname: tab.get('quarlo.nickname') || ui.nickname.value,
      token: savedToken,
      deviceId: Number.isInteger(savedDevice) ? savedDevice : null,
    };
    wanted = true;
    showController();
    setConnection('reconnecting');
    connect();
  } else {
    // Rejoining needs both token and code, so removing the token is enough to retire the saved
    // session.
    tab.remove('quarlo.token');
    showColor(null);
  }
})();
