// Talks to the app through its message handler; in a plain browser the links work as links and closing does nothing.
(function () {
  "use strict";

  function handler() {
    var w = window.webkit;
    return w && w.messageHandlers && w.messageHandlers.app ? w.messageHandlers.app : null;
  }

  function send(text) {
    var app = handler();
    if (app) {
      app.postMessage(text);
    }
    return app !== null;
  }

  // An exit link names the address to open outside the app and the promotion it came from.
  function exitLink(url, promoId) {
    return send("exitlink?url=" + encodeURIComponent(url) + "&p=" + encodeURIComponent(promoId || ""));
  }

  document.addEventListener("click", function (event) {
    var target = event.target;
    while (target && target !== document) {
      if (target.hasAttribute && target.hasAttribute("data-close")) {
        event.preventDefault();
        send("close");
        return;
      }
      if (target.tagName === "A" && target.hasAttribute("data-exit")) {
        if (exitLink(target.href, target.getAttribute("data-exit"))) {
          event.preventDefault();
        }
        return;
      }
      target = target.parentNode;
    }
  });

  window.addEventListener("load", function () {
    send("pageloaded");
  });
})();
